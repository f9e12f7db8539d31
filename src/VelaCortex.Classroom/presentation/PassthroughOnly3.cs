using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// The passthrough switch: the headset's camera view of the room on or off, the camera's clearing to match, and the
/// objects that exist only in the virtual environment hidden while the room shows through. A Quest 2 starts with it off.
/// </summary>
public sealed class PassthroughOnly3 : Component
{
    public PassthroughLayer? passthrough;
    public List<GameObject?> vrOnlyObjects = [];
    public Camera? mainCam;

    public void SetPassthroughActive(bool active)
    {
        passthrough?.Enabled = active;
        if (mainCam is not null)
        {
            if (active)
            {
                mainCam.ClearMode = CameraClearMode.SolidColor;
                mainCam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
            }
            else
            {
                mainCam.ClearMode = CameraClearMode.Skybox;
            }
        }

        foreach (var vrOnly in vrOnlyObjects)
        {
            vrOnly?.SetActive(!active);
        }
    }

    protected override void OnStart()
    {
        passthrough = GetComponent<PassthroughLayer>();
        if (Scene.Xr.HeadsetModel == XrRuntime.Quest2)
        {
            SetPassthroughActive(false);
            Scene.Log.Info("Running on Quest 2, turning off passthrough...");
        }
    }
}
