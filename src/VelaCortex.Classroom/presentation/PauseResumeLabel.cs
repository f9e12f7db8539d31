using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presentation;

/// <summary>The label of the teacher's pause/resume control: "Pause" while the clip plays, "Play" while it stands.</summary>
public sealed class PauseResumeLabel : Component
{
    public VideoManager? screen;
    public TextLabel? label;

    protected override void OnFrame()
    {
        if (label is null)
        {
            return;
        }

        var text = screen?.player is { IsPlaying: true } ? "Pause" : "Play";
        if (label.Text != text)
        {
            label.Text = text;
        }
    }
}
