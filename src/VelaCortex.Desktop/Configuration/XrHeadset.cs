namespace VelaCortex.Desktop.Configuration;

/// <summary>The headset the simulated XR runtime reports.</summary>
public enum XrHeadset
{
    Desktop,
    Quest2,
}
