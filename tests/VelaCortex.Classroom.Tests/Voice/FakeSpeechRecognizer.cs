using VelaCortex.Classroom.Platform;

namespace VelaCortex.Classroom.Tests.Voice;

/// <summary>A recognizer whose utterances the test speaks: <see cref="Hear"/> calls back from a thread of its own, as a real one does.</summary>
internal sealed class FakeSpeechRecognizer : ISpeechRecognizer
{
    private Action<string>? _partial;
    private Action<string>? _final;

    public int ListenCalls { get; private set; }

    public bool Disposed { get; private set; }

    public bool Listen(Action<string> partial, Action<string> final)
    {
        ListenCalls++;
        if (_final is not null)
        {
            return false;
        }

        _partial = partial;
        _final = final;
        return true;
    }

    /// <summary>The running transcriptions and then the final one, delivered from another thread.</summary>
    public void Hear(IEnumerable<string> partials, string final)
    {
        var (onPartial, onFinal) = (_partial!, _final!);
        _partial = null;
        _final = null;
        var thread = new Thread(() =>
        {
            foreach (var text in partials)
            {
                onPartial(text);
            }

            onFinal(final);
        });
        thread.Start();
        thread.Join();
    }

    public void Dispose() => Disposed = true;
}
