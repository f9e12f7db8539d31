using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The brain on the pedestal and everything that works on it: its parts, their colliders, the slice zone with its manager,
/// the cut caps, the marker with its laser and spot, and the panel's buttons for showing parts, choosing the cut's
/// direction and the model it cuts. Comes after the messaging contribution (the receiver) and the control panel.
/// <para>
/// The receiver's model table follows assets/brain.json: 0 Cerebrum (slice model 0), 1 Cerebellum (slice model 1),
/// 2 Thalamus, 3 Basal ganglia, 4 Hippocampus and amygdala, 5 Brainstem. Both shells are tagged "BrainModel" (the cut
/// removes what the laser skips), the inner parts "BrainPart"; every collider is a mesh collider on "BrainParts".
/// </para>
/// </summary>
public sealed class BrainModelPart : ISceneContribution
{
    /// <summary>The real-size asset, enlarged for a classroom: about 0.7 m from front to back.</summary>
    public const float ModelScale = 4.2f;

    /// <summary>The shader of the cut-able shells: it leaves out the half-space the slice plane's normal points into.</summary>
    public const string ClipShader = "clip";

    /// <summary>How far beyond the model the slice zone reaches, as a share of the model's size.</summary>
    public const float ZoneMargin = 0.3f;

    /// <summary>The gap between the slice zone and the pedestal the model stands on.</summary>
    public const float ZoneClearance = 0.015f;

    private static readonly Color MarkerColor = new(0.15f, 0.2f, 0.75f);
    private static readonly Color MarkerTipColor = new(0.95f, 0.95f, 0.95f);
    private static readonly Color LaserColor = new(1f, 0.15f, 0.1f);

    private readonly BrainModelAssets? _assets;

    public BrainModelPart(BrainModelAssets? assets = null)
    {
        _assets = assets;
    }

    public void Build(SceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var assets = _assets ?? BrainModelAssets.Default;
        var scene = context.Scene;
        var receiver = scene.FindFirst<MQTTReceiver>()
            ?? throw new InvalidOperationException("The brain model needs the receiver: the messaging contribution must come first.");
        var panel = ControlPanel.Of(scene);

        var parts = CreateModel(scene, assets, context.ModelAnchor.Transform.Position);
        var root = parts[0].Transform.Parent!.GameObject;
        var center = root.Transform;
        var slicer = BuildSliceZone(context, assets, root, parts, assets.ModelBounds);
        receiver.sliceMan = slicer;
        var marker = BuildMarker(context, receiver, slicer, center);
        var steering = AddButtons(panel, receiver, slicer, assets, parts);
        steering.AddRange(AddLessonButtons(panel, receiver, slicer, marker));
        AddTurntable(context, assets);

        // They steer the class: a student's press would reach every other student. Hidden on students' headsets.
        var role = scene.FindFirst<TeachingManager>()
            ?? throw new InvalidOperationException("The brain model needs the role: the messaging contribution must come first.");
        role.teacherOnlyObjects.AddRange(steering.Select(b => b.Slot));
        if (receiver.lessonState is { } state)
        {
            state.Register(new PartsShownState(receiver));
            state.Register(new SlicePlanesState(slicer));
            state.Register(new MarkerState(marker, receiver));
        }
    }

    /// <summary>
    /// The model standing on <paramref name="standPoint"/>, enlarged by <see cref="ModelScale"/>, centred on its root: one object
    /// per part in the manifest's order, each drawn (the shells with the clip shader) and with its mesh collider on the
    /// "BrainParts" layer, tagged as the manifest says.
    /// </summary>
    public static IReadOnlyList<GameObject> CreateModel(Engine.Scene scene, BrainModelAssets assets, Vector3 standPoint)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(assets);
        var root = scene.CreateObject("BrainModel");
        root.Transform.Position = standPoint + new Vector3(0f, (-assets.ModelBounds.Min.Y * ModelScale) + 0.04f, 0f);
        root.Transform.LocalScale = new Vector3(ModelScale);
        var layer = ClassroomLayers.BrainParts;
        var parts = new List<GameObject>(assets.Parts.Count);
        foreach (var (description, part) in assets.Parts)
        {
            var created = scene.CreateObject(description.name, root);
            Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation);
            created.Transform.LocalPosition = translation;
            created.Transform.LocalRotation = rotation;
            created.Transform.LocalScale = scale;
            created.Layer = layer;
            created.Tag = description.tag;
            var color = new Color(description.color[0], description.color[1], description.color[2], description.color[3]);
            var material = description.sliceModel >= 0
                ? new Material(description.name, color, ClipShader)
                : new Material(description.name, color);
            created.AddComponent(new MeshRenderer { Mesh = part.Mesh, SharedMaterial = material });
            created.AddComponent(new MeshCollider { Mesh = part.Mesh });
            parts.Add(created);
        }

        return parts;
    }

    private static SliceManager BuildSliceZone(SceneContext context, BrainModelAssets assets, GameObject root, IReadOnlyList<GameObject> parts, Bounds bounds)
    {
        var scene = context.Scene;
        var cutAble = assets.Parts.Select((p, i) => (p.Description.sliceModel, Index: i)).Where(p => p.sliceModel >= 0).OrderBy(p => p.sliceModel).ToArray();
        var zone = scene.CreateObject("SliceZone");
        zone.Transform.Position = root.Transform.TransformPoint(bounds.Center);

        // Around the model with a margin, but not down to the pedestal: any untagged collider in the zone lets a pinch cut.
        var size = bounds.Size * ModelScale * (1f + ZoneMargin);
        var floor = context.ModelAnchor.Transform.Position.Y + ZoneClearance;
        var bottom = Math.Max(zone.Transform.Position.Y - (size.Y / 2f), floor);
        var top = zone.Transform.Position.Y + (size.Y / 2f);
        zone.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(0f, ((bottom + top) / 2f) - zone.Transform.Position.Y, 0f),
            Size = size with { Y = top - bottom },
        });
        zone.AddComponent(new Rigidbody { IsKinematic = true });
        var parked = zone.Transform.Position + (Vector3.UnitY * SliceManager.ParkingDistance);

        var slices = new MeshRenderer[cutAble.Length];
        var hatches = new Transform[cutAble.Length];
        var centers = new Transform[cutAble.Length];
        var capMesh = SliceCap.CreateQuadMesh();
        for (var i = 0; i < cutAble.Length; i++)
        {
            var part = parts[cutAble[i].Index];
            slices[i] = part.GetComponent<MeshRenderer>()!;

            // Every shell starts uncut; the shader's plane values would otherwise carry over from the shell drawn before it.
            var material = slices[i].Material;
            material.SetVector(SliceManager.PlanePositionProperty, new Vector4(parked, 0f));
            material.SetVector(SliceManager.PlaneNormalProperty, new Vector4(Vector3.UnitY, 0f));

            var centerObject = scene.CreateObject($"{part.Name} centre", root);
            var partInModel = part.Transform.LocalToWorld * root.Transform.WorldToLocal;
            centerObject.Transform.LocalPosition = slices[i].Mesh!.Bounds.Transformed(partInModel).Center;
            centers[i] = centerObject.Transform;

            var hatch = scene.CreateObject($"{part.Name} hatch");
            hatch.Transform.Position = parked;
            hatches[i] = hatch.Transform;
            var cap = scene.CreateObject($"{part.Name} cap");
            cap.AddComponent(new MeshRenderer { Mesh = capMesh, SharedMaterial = new Material($"{part.Name} cap", Color.White) { Unlit = true } });
            cap.AddComponent(new SliceCap
            {
                Hatch = hatch.Transform,
                Model = root.Transform,
                Volume = assets.Template,
                Shell = slices[i],
                EngineToMni = assets.EngineToMni,
                MniToEngine = assets.MniToEngine,
            });
        }

        return zone.AddComponent(new SliceManager
        {
            slices = slices,
            hatches = hatches,
            sliceObjectCenters = centers,
            sliceDirections = [.. Enumerable.Repeat(new Vector3(0f, -1f, 0f), cutAble.Length)],
            right = context.Hands.Skeleton(Handedness.Right),
            rightHand = context.Hands.Tracker(Handedness.Right),
            sliceCooldown = 0.4f,
        });
    }

    private static BrainMarker BuildMarker(SceneContext context, MQTTReceiver receiver, SliceManager slicer, Transform center)
    {
        var scene = context.Scene;

        // A pen held at the fingertip: the body behind it, the white tip ahead of it, both along the laser's x axis.
        var marker = scene.CreateObject("BrainMarker");
        marker.AddComponent(new MeshRenderer { Mesh = AnatomyMeshes.RodAlongX("MarkerBody", -0.13f, 0.12f, 0.007f), SharedMaterial = new Material("MarkerBody", MarkerColor) });
        var tip = scene.CreateObject("MarkerTip", marker);
        tip.AddComponent(new MeshRenderer { Mesh = AnatomyMeshes.RodAlongX("MarkerTip", -0.01f, 0.012f, 0.003f), SharedMaterial = new Material("MarkerTip", MarkerTipColor) });

        var spot = scene.CreateObject("LaserSpot");
        spot.Tag = AnatomyTags.Arrow;
        spot.AddComponent(new MeshRenderer { Mesh = AnatomyMeshes.DiscFacingUp("LaserSpot", 0.03f, 0.002f), SharedMaterial = new Material("LaserSpot", LaserColor) { Unlit = true } });
        spot.SetActive(false);

        var brainMarker = marker.AddComponent(new BrainMarker
        {
            right = context.Hands.Skeleton(Handedness.Right),
            rightHand = context.Hands.Tracker(Handedness.Right),
            brainCenter = center,
            mqtt = receiver,
            sliceMan = slicer,
            laserSpot = spot,
        });

        var beam = scene.CreateObject("LaserBeam");
        beam.AddComponent(new MeshRenderer { Mesh = AnatomyMeshes.RodAlongX("LaserBeam", 0f, 1f, 0.0012f), SharedMaterial = new Material("LaserBeam", LaserColor) { Unlit = true } });
        beam.AddComponent(new AnatomyLaserBeam { Marker = brainMarker });
        return brainMarker;
    }

    /// <summary>The part buttons, the cut's direction buttons and its model choice; returns them all.</summary>
    private static List<ControlPanelButton> AddButtons(ControlPanel panel, MQTTReceiver receiver, SliceManager slicer, BrainModelAssets assets, IReadOnlyList<GameObject> parts)
    {
        var added = new List<ControlPanelButton>();
        var labels = new TextLabel[parts.Count];
        var colourers = new Classroom.Interaction.ButtonColorChanger[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            var index = i;
            var name = assets.Parts[i].Description.name;
            var part = parts[i];
            ControlPanelButton? button = null;

            // The face's colours follow the part too, so the teacher sees at a glance what the class sees.
            button = panel.AddButton(name, () =>
            {
                receiver.ToggleOpacity(index);
                button!.Colors.MakeActive(part.ActiveSelf);
            }, shownState: part.ActiveSelf);
            button.Label.Text = parts[i].ActiveSelf ? "Hide" : "Show";
            labels[i] = button.Label;
            colourers[i] = button.Colors;
            NamePlate(button, name);
            added.Add(button);
        }

        receiver.models = [.. parts];
        receiver.opacityButtonLabels = labels;
        receiver.ButtonColorChangers = colourers;

        var cutX = panel.AddButton("Cut X", slicer.SelectDirectionPosX);
        var cutY = panel.AddButton("Cut Y", slicer.SelectDirectionNegY);
        var cutZ = panel.AddButton("Cut Z", slicer.SelectDirectionPosZ);
        (slicer.XButton, slicer.YButton, slicer.ZButton) = (cutX.Colors, cutY.Colors, cutZ.Colors);
        added.AddRange([cutX, cutY, cutZ]);
        var names = assets.Parts.Where(p => p.Description.sliceModel >= 0).OrderBy(p => p.Description.sliceModel).Select(p => p.Description.name).ToArray();
        ControlPanelButton? model = null;
        model = panel.AddButton(ModelChoiceText(names, 0), () =>
        {
            slicer.SelectModel((slicer.currentSliceIndex + 1) % names.Length);
            model!.Label.Text = ModelChoiceText(names, slicer.currentSliceIndex);
        });
        added.Add(model);
        return added;
    }

    /// <summary>Whole-lesson controls, through the operations that reach the students: every part shown, every cut parked, the marker away.</summary>
    private static ControlPanelButton[] AddLessonButtons(ControlPanel panel, MQTTReceiver receiver, SliceManager slicer, BrainMarker marker)
    {
        return
        [
            panel.AddButton("Show all", () =>
            {
                for (var i = 0; i < receiver.models.Length; i++)
                {
                    receiver.ShowModel(i);
                }
            }),
            panel.AddButton("Remove cut", () =>
            {
                for (var i = 0; i < slicer.slices.Length; i++)
                {
                    slicer.ParkPlane(i);
                }
            }),
            panel.AddButton("Marker away", marker.PutAway),
        ];
    }

    /// <summary>A small copy of the model turning on a stand beside the status board, so its far side shows as well.</summary>
    private static void AddTurntable(SceneContext context, BrainModelAssets assets)
    {
        var scene = context.Scene;
        var stand = scene.CreateObject("Turntable", context.PanelAnchor);
        stand.Transform.LocalPosition = new Vector3(0.32f, -0.05f, 0f);
        var copy = scene.CreateObject("TurntableModel", stand);
        copy.Transform.LocalScale = new Vector3(ModelScale * 0.3f);
        copy.Transform.LocalPosition = -assets.ModelBounds.Center * ModelScale * 0.3f;
        foreach (var (description, part) in assets.Parts)
        {
            var piece = scene.CreateObject("Turntable " + description.name, copy);
            Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation);
            piece.Transform.LocalPosition = translation;
            piece.Transform.LocalRotation = rotation;
            piece.Transform.LocalScale = scale;
            var color = new Color(description.color[0], description.color[1], description.color[2], description.color[3]);
            piece.AddComponent(new MeshRenderer { Mesh = part.Mesh, SharedMaterial = new Material("Turntable " + description.name, color) });
        }

        // 1 / rotationTime degrees per second: a turn every 24 seconds about the vertical.
        stand.AddComponent(new Rotate { rotationTime = 1f / 15f, axis = Vector3.UnitY, localRotation = true });
    }

    private static string ModelChoiceText(string[] names, int index) => "Cut: " + names[Math.Clamp(index, 0, names.Length - 1)];

    // The button's own label reads Show or Hide, small at the bottom; the part's name fills the face above it, long names in two lines.
    private static void NamePlate(ControlPanelButton button, string name)
    {
        var label = button.Label;
        label.LineHeight = 0.013f;
        label.Transform.LocalPosition += new Vector3(0f, -0.0165f, 0f);
        var text = WrapInTwo(name, 13);
        var twoLines = text.Contains('\n', StringComparison.Ordinal);
        var plate = label.Scene.CreateObject($"Name {name}", label.Transform.Parent!.GameObject);
        plate.Transform.LocalPosition = label.Transform.LocalPosition + new Vector3(0f, twoLines ? 0.0245f : 0.022f, 0f);
        plate.AddComponent(new TextLabel { Text = text, LineHeight = twoLines ? 0.0145f : 0.018f, Width = ControlPanel.FaceSize.X * 0.96f, Color = label.Color });
    }

    /// <summary>A name longer than <paramref name="longest"/> characters broken at the space nearest its middle.</summary>
    private static string WrapInTwo(string name, int longest)
    {
        if (name.Length <= longest)
        {
            return name;
        }

        var middle = name.Length / 2;
        var spaces = Enumerable.Range(0, name.Length).Where(i => name[i] == ' ').ToArray();
        if (spaces.Length == 0)
        {
            return name;
        }

        var at = spaces.MinBy(i => Math.Abs(i - middle));
        return name[..at] + "\n" + name[(at + 1)..];
    }
}
