using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>A daylight sky over the open-topped classroom; the environment helper replaces the material at start.</summary>
public sealed class SkyPart : ISceneContribution
{
    public const string SkyboxShader = "Skybox";

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Scene.Environment.Skybox = new Material("Daylight", new Color(0.36f, 0.58f, 0.88f), SkyboxShader) { Unlit = true };
        context.Head.ClearMode = CameraClearMode.Skybox;
    }
}
