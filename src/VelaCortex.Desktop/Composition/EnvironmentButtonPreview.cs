using VelaCortex.Classroom.Presentation;
using VelaCortex.Engine;

namespace VelaCortex.Desktop.Composition;

/// <summary>
/// Keeps the environment button showing what its next press brings, its name and its picture, however the cycle got
/// where it is (the button, a spoken command, the lesson state taken up).
/// </summary>
public sealed class EnvironmentButtonPreview(ControlPanelButton button, CycleSkybox cycle, IReadOnlyList<Texture2D?> thumbnails) : Component
{
    public const string PassthroughLabel = "Passthrough";

    private int _shown = -1;

    /// <summary>The cycle's next step: an environment's index, or the number of environments for passthrough.</summary>
    public static int NextIndex(CycleSkybox cycle)
    {
        ArgumentNullException.ThrowIfNull(cycle);
        var count = cycle.SkyboxMats.Count;
        return (Math.Clamp(cycle.currentSkybox, 0, count) + 1) % (count + 1);
    }

    /// <summary>What the environment button reads: the environment that its next press brings, or passthrough.</summary>
    public static string ButtonText(CycleSkybox cycle)
    {
        var next = NextIndex(cycle);
        return "Environment >\n" + (next < cycle.SkyboxMats.Count ? cycle.SkyboxMats[next].Name : PassthroughLabel);
    }

    protected override void OnWake() => Show();

    protected override void OnFrame()
    {
        if (NextIndex(cycle) != _shown)
        {
            Show();
        }
    }

    private void Show()
    {
        _shown = NextIndex(cycle);
        button.Label.Text = ButtonText(cycle);
        button.Colors.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = _shown < thumbnails.Count ? thumbnails[_shown] : null;
    }
}
