namespace VelaCortex.Engine.Tests;

public sealed class StopAfterQuitTests
{
    [Fact]
    public async Task Each_piece_starts_after_the_ones_handed_over_before_it_have_ended_even_a_failed_one()
    {
        var app = new ApplicationServices("device-1");
        var directory = new TaskCompletionSource();
        var started = new List<string>();
        app.StopAfterQuit(() =>
        {
            started.Add("directory");
            return directory.Task;
        });
        app.StopAfterQuit(() =>
        {
            started.Add("voice server");
            throw new InvalidOperationException("the voice server was gone");
        });
        app.StopAfterQuit(() =>
        {
            started.Add("broker");
            return Task.CompletedTask;
        });

        Assert.Equal(["directory"], started);
        Assert.False(app.Stopped.IsCompleted);

        directory.SetResult();
        await app.Stopped;
        Assert.Equal(["directory", "voice server", "broker"], started);
    }

    [Fact]
    public void Nothing_handed_over_is_stopped_at_once()
        => Assert.True(new ApplicationServices("device-1").Stopped.IsCompletedSuccessfully);
}
