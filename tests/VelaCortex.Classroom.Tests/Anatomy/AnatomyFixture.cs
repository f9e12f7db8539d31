using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Tests.Interaction;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

/// <summary>
/// One headset around the receiver harness, with a small model: a slice manager whose trigger zone is a box around
/// (0, 1, 0), two slice models (renderer, hatch, centre), a right hand whose fingertip carries a collider, and the
/// marker with its child and laser spot. Colliders for the laser are added by each test.
/// </summary>
internal sealed class AnatomyFixture
{
    public static readonly Vector3 ZoneCenter = new(0f, 1f, 0f);

    public AnatomyFixture(bool teacher, bool zoneIsTrigger = true, bool kinematic = true)
    {
        Harness = new ReceiverHarness(teacher);
        var scene = Scene;
        var hand = scene.CreateObject("RightHand");
        Hand = hand.AddComponent<HandSkeleton>();
        Tracker = hand.AddComponent<HandTracker>();
        Hand.CreateBones(HandSkeleton.TrackedBoneCount + 1);
        Fingertip = Hand.Bones[HandSkeleton.IndexTip];
        Fingertip.Position = new Vector3(3f, 3f, 3f);
        FingertipCollider = Fingertip.GameObject.AddComponent(new TestBoxCollider { HalfSize = new Vector3(0.01f) });

        var zone = scene.CreateObject("SliceZone");
        zone.Transform.Position = ZoneCenter;
        zone.AddComponent(new TestBoxCollider { HalfSize = new Vector3(0.5f), IsTrigger = zoneIsTrigger });
        zone.AddComponent(new Rigidbody { IsKinematic = kinematic });
        Slicer = zone.AddComponent<SliceManager>();
        Slicer.right = Hand;
        Slicer.rightHand = Tracker;
        Slicer.sliceCooldown = 0.4f;
        Slicer.slices = [Renderer("Slice0"), Renderer("Slice1")];
        Slicer.hatches = [scene.CreateObject("Hatch0").Transform, scene.CreateObject("Hatch1").Transform];
        var center0 = scene.CreateObject("Center0").Transform;
        center0.Position = ZoneCenter;
        var center1 = scene.CreateObject("Center1").Transform;
        center1.Position = new Vector3(0f, 0.8f, 0.2f);
        Slicer.sliceObjectCenters = [center0, center1];
        Slicer.sliceDirections = [new Vector3(0f, -1f, 0f), new Vector3(0f, -1f, 0f)];
        Slicer.XButton = Colourer("XButton");
        Slicer.YButton = Colourer("YButton");
        Slicer.ZButton = Colourer("ZButton");
        Receiver.sliceMan = Slicer;

        var marker = scene.CreateObject("Marker");
        marker.AddComponent(new MeshRenderer { Mesh = Primitives.Box() });
        var tip = scene.CreateObject("MarkerTip", marker);
        tip.AddComponent(new MeshRenderer { Mesh = Primitives.Box() });
        Spot = scene.CreateObject("LaserSpot");
        Marker = marker.AddComponent<BrainMarker>();
        Marker.right = Hand;
        Marker.rightHand = Tracker;
        Marker.brainCenter = center0;
        Marker.mqtt = Receiver;
        Marker.sliceMan = Slicer;
        Marker.laserSpot = Spot;
    }

    public ReceiverHarness Harness { get; }

    public Scene Scene => Harness.Scene;

    public FakeMqttClient Client => Harness.Client;

    public VelaCortex.Classroom.Messaging.MQTTReceiver Receiver => Harness.Receiver;

    public HandSkeleton Hand { get; }

    public HandTracker Tracker { get; }

    public Transform Fingertip { get; }

    public TestBoxCollider FingertipCollider { get; }

    public SliceManager Slicer { get; }

    public BrainMarker Marker { get; }

    public GameObject Spot { get; }

    public LogCapture Log => Harness.Capture;

    public Vector4 PlanePosition(int model = 0) => Slicer.slices[model].Material.GetVector(SliceManager.PlanePositionProperty);

    public Vector4 PlaneNormal(int model = 0) => Slicer.slices[model].Material.GetVector(SliceManager.PlaneNormalProperty);

    public IEnumerable<string> Published(string suffix)
        => Client.Published.Where(p => p.Topic == Harness.Room(suffix)).Select(p => p.Payload);

    /// <summary>Starts the scene and connects; the recorded messages start empty.</summary>
    public AnatomyFixture Connected()
    {
        Harness.Connected();
        return this;
    }

    public void StepFrames(int frames = 1) => Harness.StepFrames(frames);

    public void StepFrameAfter(double seconds) => Harness.StepFrameAfter(seconds);

    /// <summary>A sphere on the laser's layer with the given tag.</summary>
    public TestSphereCollider Sphere(string name, Vector3 center, float radius, string tag)
    {
        var shape = Scene.CreateObject(name);
        shape.Layer = ClassroomLayers.BrainParts;
        shape.Tag = tag;
        shape.Transform.Position = center;
        return shape.AddComponent(new TestSphereCollider { Radius = radius });
    }

    private MeshRenderer Renderer(string name)
        => Scene.CreateObject(name).AddComponent(new MeshRenderer { Mesh = Primitives.Box(), SharedMaterial = new Material("Clip", Color.White, "clip") });

    private ButtonColorChanger Colourer(string name)
    {
        var button = Scene.CreateObject(name);
        button.AddComponent<RoundedBoxProperties>();
        return button.AddComponent<ButtonColorChanger>();
    }
}
