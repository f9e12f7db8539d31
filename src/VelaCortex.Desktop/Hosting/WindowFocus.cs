namespace VelaCortex.Desktop.Hosting;

/// <summary>
/// The window's focus drives the engine's pause and resume hooks, as a headset pauses the application when it is taken
/// off: losing the focus pauses the scene's components, getting it back resumes them. A window that opens without the
/// focus (no window manager, or another window in front) counts as paused until it gets it.
/// </summary>
public sealed class WindowFocus(Engine.Scene scene)
{
    private bool? _focused;

    /// <summary>Called once a frame, after the frame ran, with whether the window has the keyboard focus.</summary>
    public void Update(bool focused)
    {
        if (_focused == focused)
        {
            return;
        }

        // The first frame reports only a window that opens without the focus; one that has it simply runs.
        var first = _focused is null;
        _focused = focused;
        if (first && focused)
        {
            return;
        }

        scene.Log.Info(focused ? "Window focus back: the application resumes." : "Window focus lost: the application pauses.");
        scene.SetPaused(!focused);
    }
}
