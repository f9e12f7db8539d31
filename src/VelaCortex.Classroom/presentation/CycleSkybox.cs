using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// The cycle of surroundings: the virtual environments in list order, then passthrough, then the first again. The
/// teacher's steps into an environment are published; students' dispatch selects the received one directly.
/// </summary>
public sealed class CycleSkybox : Component
{
    public List<Material> SkyboxMats = [];
    public List<Material> PreviewMats = [];
    public MQTTReceiver? Mqtt;
    public TeachingManager? typeMan;
    public MeshRenderer? previewObject;
    public PassthroughOnly3? passthroughMan;
    public int currentSkybox;

    /// <summary>One step of the cycle; the environment button calls it.</summary>
    public void Cycle()
    {
        var n = SkyboxMats.Count;
        if (n == 0)
        {
            Scene.Log.Warning("There are no environments to cycle through.");
            return;
        }

        currentSkybox++;
        if (currentSkybox == n)
        {
            passthroughMan?.SetPassthroughActive(true);
            return;
        }

        passthroughMan?.SetPassthroughActive(false);
        currentSkybox %= n + 1;
        ShowEnvironment(currentSkybox);
        Scene.Log.Info("Switching Skybox material to " + SkyboxMats[currentSkybox].Name + "...");
        if (typeMan is { userIsTeacher: true })
        {
            Mqtt?.PubSkybox(currentSkybox);
        }
    }

    /// <summary>Jumps to environment <paramref name="idx"/>, or to passthrough when it equals the number of environments.</summary>
    public void SelectSpecific(int idx)
    {
        var n = SkyboxMats.Count;
        if (idx == n)
        {
            passthroughMan?.SetPassthroughActive(true);
            return;
        }

        // An index outside the cycle names no environment: it is refused before any list is read.
        if (idx < 0 || idx > n)
        {
            Scene.Log.Error(string.Create(CultureInfo.InvariantCulture, $"Error: environment index {idx} is outside 0 to {n}."));
            return;
        }

        passthroughMan?.SetPassthroughActive(false);
        currentSkybox = idx;
        ShowEnvironment(idx);
    }

    protected override void OnStart()
    {
        if (currentSkybox >= 0 && currentSkybox < SkyboxMats.Count)
        {
            ShowEnvironment(currentSkybox);
        }
    }

    private void ShowEnvironment(int idx)
    {
        Scene.Environment.Skybox = SkyboxMats[idx];
        if (previewObject is not null && idx < PreviewMats.Count)
        {
            previewObject.SharedMaterial = PreviewMats[idx];
        }
    }
}
