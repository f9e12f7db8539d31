namespace VelaCortex.Desktop.Configuration;

/// <summary>The headset model the simulated XR runtime reports.</summary>
public enum HeadsetKind
{
    Desktop,
    Quest2,
}
