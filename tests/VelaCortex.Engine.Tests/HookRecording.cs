namespace VelaCortex.Engine.Tests;

/// <summary>Puts a <see cref="HookRecorder"/> into a harness's scene.</summary>
internal static class HookRecording
{
    public static HookRecorder Record(this SceneHarness harness, string name, List<string> journal, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(harness);
        var recorder = harness.Add<HookRecorder>(name, parent);
        recorder.Label = name;
        recorder.Journal = journal;
        return recorder;
    }
}
