using System.Diagnostics;
using System.Globalization;
using Xunit.Sdk;

namespace VelaCortex.Testing;

/// <summary>
/// Waits for a condition: by frames for a scene on a driven clock, by seconds for work on other threads or processes.
/// A failure names what was awaited and how long the wait lasted.
/// </summary>
public static class Eventually
{
    /// <summary>
    /// Checks <paramref name="condition"/>, then runs <paramref name="step"/>, until the condition holds;
    /// returns how many steps that took, and fails after <paramref name="maxFrames"/> steps.
    /// </summary>
    public static int WithinFrames(Action step, Func<bool> condition, int maxFrames, string what)
    {
        ArgumentNullException.ThrowIfNull(step);
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            step();
        }

        return condition() ? maxFrames : throw new XunitException($"not within {maxFrames} frames: {what}");
    }

    /// <summary>
    /// Polls <paramref name="condition"/> on this thread until it holds, running <paramref name="between"/> (frames, say)
    /// and pausing <paramref name="pollMilliseconds"/> after each miss; fails after <paramref name="seconds"/>.
    /// </summary>
    public static void WithinSeconds(Func<bool> condition, double seconds, string what, Action? between = null, int pollMilliseconds = 10)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Fail(waited, seconds, what);
            between?.Invoke();
            Thread.Sleep(pollMilliseconds);
        }
    }

    /// <summary>As <see cref="WithinSeconds"/>, without holding a thread while it pauses.</summary>
    public static Task WithinSecondsAsync(Func<bool> condition, double seconds, string what, Action? between = null, int pollMilliseconds = 20)
        => WithinSecondsAsync(condition, seconds, what, () =>
        {
            between?.Invoke();
            return Task.CompletedTask;
        }, pollMilliseconds);

    /// <summary>As <see cref="WithinSeconds"/>, awaiting <paramref name="between"/> (a publication, say) after each miss.</summary>
    public static async Task WithinSecondsAsync(Func<bool> condition, double seconds, string what, Func<Task> between, int pollMilliseconds = 20)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(between);
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Fail(waited, seconds, what);
            await between();
            await Task.Delay(pollMilliseconds);
        }
    }

    private static void Fail(Stopwatch waited, double seconds, string what)
    {
        if (waited.Elapsed.TotalSeconds >= seconds)
        {
            throw new XunitException(string.Create(CultureInfo.InvariantCulture, $"not within {seconds} s (waited {waited.Elapsed.TotalSeconds:0.0} s): {what}"));
        }
    }
}
