using VelaCortex.Classroom.Presentation;

namespace VelaCortex.Classroom.Tests.Voice;

/// <summary>A video screen that records the clips it is asked to play.</summary>
internal sealed class FakeVideoScreen : IVideoScreen
{
    public bool IsPlaying { get; set; }

    public int CurrentIndex { get; set; }

    public List<int> PlayClipCalls { get; } = [];

    public void PlayClip(int idx) => PlayClipCalls.Add(idx);
}
