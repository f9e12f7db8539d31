using VelaCortex.Desktop.Configuration;

namespace VelaCortex.Desktop.Hosting;

/// <summary>When a run ends by itself: after a number of frames, a span of real time, or when the program asks to quit.</summary>
public sealed class RunLimit(long? frames, double? seconds)
{
    public static RunLimit From(DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new RunLimit(settings.Frames, settings.Seconds);
    }

    /// <summary>Checked after a frame; <paramref name="elapsedSeconds"/> counts from the start of the run.</summary>
    public bool Reached(Engine.Scene scene, double elapsedSeconds)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.App.QuitRequested
            || (frames is { } f && scene.Time.FrameCount >= f)
            || (seconds is { } s && elapsedSeconds >= s);
    }
}
