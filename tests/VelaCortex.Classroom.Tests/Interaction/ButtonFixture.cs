using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

/// <summary>A started button with a trigger at the origin and two fingers, A and B, that can touch it.</summary>
internal sealed class ButtonFixture
{
    public const double FrameSeconds = SceneHarness.FrameSeconds;

    public static readonly Color Idle = new(0.1f, 0.2f, 0.8f);
    public static readonly Color Held = new(0.9f, 0.3f, 0.1f);

    private static readonly Vector3 Away = new(0f, 0f, -5f);

    private readonly SceneHarness _harness = new();

    public ButtonFixture(float timeToInteract = 0.2f, bool withRenderer = true)
    {
        var buttonObject = Scene.CreateObject("Button");
        if (withRenderer)
        {
            buttonObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("ButtonMaterial", Idle);
        }

        buttonObject.AddComponent(new TestBoxCollider { IsTrigger = true, HalfSize = new Vector3(0.05f, 0.05f, 0.01f) });
        Button = buttonObject.AddComponent(new Button3D { activeColor = Held, timeToInteract = timeToInteract });
        Button.pressed.AddListener(() => Presses++);
        FingerA = CreateFinger("FingerA");
        FingerB = CreateFinger("FingerB");
        StepFrames();
    }

    public Scene Scene => _harness.Scene;

    public LogCapture Log => _harness.Log;

    public Button3D Button { get; }

    public Transform FingerA { get; }

    public Transform FingerB { get; }

    public int Presses { get; private set; }

    public Color ShownColor => Button.GetComponent<MeshRenderer>()!.Material.Color;

    public int PressLogLines => Log.Count(LogLevel.Information, "I have been pressed!");

    public void Touch(Transform finger)
    {
        finger.Position = Vector3.Zero;
        StepFrames();
    }

    public void Leave(Transform finger)
    {
        finger.Position = Away;
        StepFrames();
    }

    public void StepFrames() => _harness.StepFrames();

    public void Wait(double seconds)
    {
        for (var waited = 0.0; waited < seconds; waited += FrameSeconds)
        {
            StepFrames();
        }
    }

    private Transform CreateFinger(string name)
    {
        var finger = Scene.CreateObject(name);
        finger.Transform.Position = Away;
        finger.AddComponent(new TestBoxCollider { HalfSize = new Vector3(0.008f) });
        finger.AddComponent<Rigidbody>();
        return finger.Transform;
    }
}
