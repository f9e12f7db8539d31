using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Anatomy.Volumes;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;
using Color = VelaCortex.Engine.Color;

namespace VelaCortex.Desktop.Composition.Parts;

/// <summary>
/// The brain on the pedestal and everything that works on it: its parts, their colliders, the slice zone with its manager,
/// the cut caps, the marker with its laser and spot, and the panel's buttons for showing parts, choosing the cut's
/// direction and the model it cuts, and the name of the region under the laser spot. Comes after the messaging contribution (the receiver) and the control panel.
/// <para>
/// The receiver's model table follows assets/brain.json: 0 Cerebrum (slice model 0), 1 Cerebellum (slice model 1),
/// 2 Thalamus, 3 Basal ganglia, 4 Hippocampus and amygdala, 5 Brainstem, then the hemispheres, their lobes, the white
/// matter's parts and the ventricles. The cerebrum holds the hemispheres and they their lobes, so hiding part 0 hides all
/// of it; the lobes are the cerebrum's shells and share its cut. The shells are tagged "BrainModel" (the cut removes what
/// the laser skips), the inner parts "BrainPart"; every collider is a mesh collider on "BrainParts".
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

    /// <summary>The cut buttons, named as the slides and the voice name the planes: a cut across x is sagittal, across y axial, across z coronal.</summary>
    public const string CutSagittal = "Cut sagittal";

    public const string CutAxial = "Cut axial";

    /// <summary>How far "Cut axial" leans an upright model's top toward the teacher: from the teacher's place a level face is seen nearly edge on.</summary>
    public const float AxialLeanDegrees = 35f;

    public const string CutCoronal = "Cut coronal";

    /// <summary>The cells of the anatomy panel that show a page of part buttons: the largest page, a hemisphere's five lobes.</summary>
    public const int PartCells = 5;

    /// <summary>The longest line of a button's name plate: a longer one would shrink its text below 12 px at 1280x720.</summary>
    public const int LineLength = 11;

    /// <summary>The control that chooses what the cut face shows, and how many of its largest regions it names.</summary>
    public const string CutFaceText = "Cut face";

    public const int CutFaceNames = 5;

    /// <summary>The control that takes the model apart.</summary>
    public const string PullApartText = "Pull apart";

    /// <summary>The panel's part groups in the order they are shown.</summary>
    public static readonly string[] Groups = ["cortex", "deep grey matter", "white matter", "ventricles", "hindbrain"];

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
        var root = scene.FindObject("BrainModel") ?? throw new InvalidOperationException("The model has no root.");
        var center = root.Transform;
        var slicer = BuildSliceZone(context, assets, root, parts, assets.ModelBounds);
        receiver.sliceMan = slicer;
        var marker = BuildMarker(context, receiver, slicer, center);
        var pullApart = CreatePullApart(assets, parts, root);
        var steering = AddButtons(panel, receiver, slicer, assets, parts, context.Head.Transform, context.IsTeacher ? () => AddPullApart(panel, pullApart) : null);
        var caps = new List<SliceCap>();
        scene.CollectAll(caps);
        steering.AddRange(AddLessonButtons(panel, receiver, slicer, marker, caps));

        // They steer the class: a student's press would reach every other student. Hidden on students' headsets.
        var role = scene.FindFirst<TeachingManager>()
            ?? throw new InvalidOperationException("The brain model needs the role: the messaging contribution must come first.");
        role.teacherOnlyObjects.AddRange(steering.Select(b => b.Slot));
        if (receiver.lessonState is { } state)
        {
            state.Register(new PartsShownState(receiver));
            state.Register(new SlicePlanesState(slicer));
            state.Register(new MarkerState(marker, receiver));
            state.Register(new PullApartState(pullApart));
            state.Register(new CutFaceState(caps));
        }
    }

    /// <summary>
    /// The model standing on <paramref name="standPoint"/>, enlarged by <see cref="ModelScale"/>, centred on its root: one object
    /// per part in the manifest's order, under the part it belongs to (the lobes under their hemisphere, the hemispheres
    /// under the cerebrum), each part with a mesh drawn (the shells with the clip shader) and with its mesh collider on the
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
        var byName = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var (description, part) in assets.Parts)
        {
            var parent = description.parent is { } name && byName.TryGetValue(name, out var found)
                ? found
                : description.parent is null ? root : throw new InvalidDataException($"brain.json lists '{description.name}' before its parent '{description.parent}'.");
            var created = scene.CreateObject(description.name, parent);
            created.Layer = layer;
            created.Tag = description.tag;
            byName[description.name] = created;
            parts.Add(created);
            if (part is null)
            {
                continue;
            }

            // Parts hold the asset's frame: their parents carry no transform of their own.
            Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation);
            created.Transform.LocalPosition = translation;
            created.Transform.LocalRotation = rotation;
            created.Transform.LocalScale = scale;
            var color = new Color(description.color[0], description.color[1], description.color[2], description.color[3]);
            var material = description.sliceModel >= 0
                ? new Material(description.name, part.Mesh.Colors is null ? color : Color.White, ClipShader)
                : new Material(description.name, color);
            created.AddComponent(new MeshRenderer { Mesh = part.Mesh, SharedMaterial = material });
            created.AddComponent(new MeshCollider { Mesh = part.Mesh });
        }

        root.AddComponent(new BrainRegionNamer { Parts = parts, Regions = assets.Regions, EngineToMni = assets.EngineToMni });
        return parts;
    }

    /// <summary>
    /// The shells of each slice model in slice-model order (the cerebrum's ten lobes, the cerebellum), the first one's
    /// renderer the slice model's: the others draw with its material, so the plane written into it cuts them all.
    /// </summary>
    public static MeshRenderer[][] SliceModelShells(BrainModelAssets assets, IReadOnlyList<GameObject> parts)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(parts);
        var shells = Enumerable.Range(0, assets.Parts.Count)
            .Where(i => assets.Parts[i].Part is not null && assets.Parts[i].Description.sliceModel >= 0)
            .GroupBy(i => assets.Parts[i].Description.sliceModel)
            .OrderBy(g => g.Key)
            .Select(g => g.Select(i => parts[i].GetComponent<MeshRenderer>()!).ToArray())
            .ToArray();
        foreach (var model in shells)
        {
            var material = model[0].Material;
            foreach (var shell in model.Skip(1))
            {
                shell.SharedMaterial = material;
            }
        }

        return shells;
    }

    private static SliceManager BuildSliceZone(SceneContext context, BrainModelAssets assets, GameObject root, IReadOnlyList<GameObject> parts, Bounds bounds)
    {
        var scene = context.Scene;
        var cutAble = SliceModelShells(assets, parts);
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
            var shells = cutAble[i];
            slices[i] = shells[0];
            var name = SliceModelName(assets, i);

            // Every shell starts uncut; the shader's plane values would otherwise carry over from the shell drawn before it.
            var material = slices[i].Material;
            material.SetVector(SliceManager.PlanePositionProperty, new Vector4(parked, 0f));
            material.SetVector(SliceManager.PlaneNormalProperty, new Vector4(Vector3.UnitY, 0f));

            var centerObject = scene.CreateObject($"{name} centre", root);
            var inModel = shells.Select(shell => shell.Mesh!.Bounds.Transformed(shell.Transform.LocalToWorld * root.Transform.WorldToLocal)).Aggregate((a, b) => a.Encapsulate(b));
            centerObject.Transform.LocalPosition = inModel.Center;
            centers[i] = centerObject.Transform;

            var hatch = scene.CreateObject($"{name} hatch");
            hatch.Transform.Position = parked;
            hatches[i] = hatch.Transform;
            var cap = scene.CreateObject($"{name} cap");
            cap.AddComponent(new MeshRenderer { Mesh = capMesh, SharedMaterial = new Material($"{name} cap", Color.White) { Unlit = true } });
            var names = Enumerable.Range(0, CutFaceNames).Select(n =>
            {
                var label = scene.CreateObject($"{name} cap name {n + 1}");
                return label.AddComponent(new TextLabel { LineHeight = 0.018f, Width = 0.3f, Color = Color.White });
            }).ToArray();
            cap.AddComponent(new SliceCap
            {
                Regions = assets.Regions,
                NameLabels = names,
                Viewer = context.Head.Transform,
                Mode = CutFaceMode.Both,
                Hatch = hatch.Transform,
                Model = root.Transform,
                Volume = assets.Template,
                Shells = shells,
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

        var name = scene.CreateObject("LaserSpotName");
        name.AddComponent(new TextLabel { LineHeight = 0.022f, Width = 0.6f, Color = Color.White });
        name.AddComponent(new LaserSpotName { Marker = brainMarker, Namer = scene.FindFirst<BrainRegionNamer>(), Viewer = context.Head.Transform });

        var beam = scene.CreateObject("LaserBeam");
        beam.AddComponent(new MeshRenderer { Mesh = AnatomyMeshes.RodAlongX("LaserBeam", 0f, 1f, 0.0012f), SharedMaterial = new Material("LaserBeam", LaserColor) { Unlit = true } });
        beam.AddComponent(new AnatomyLaserBeam { Marker = brainMarker });
        return brainMarker;
    }

    /// <summary>
    /// The part buttons in their folding groups, the cut's direction buttons and its model choice; returns them all. The
    /// receiver's tables keep the manifest's order, so the wire's part numbers stay those of the asset. A student's
    /// headset never shows the part buttons, so it gets none (with two dozen parts they were most of what a headset of a
    /// load run builds): only the label and colouring per part that the receiver's tables keep in step.
    /// </summary>
    private static List<ControlPanelButton> AddButtons(ControlPanel panel, MQTTReceiver receiver, SliceManager slicer, BrainModelAssets assets, IReadOnlyList<GameObject> parts, Transform viewer, Func<ControlPanelButton>? addPullApart)
    {
        var added = new List<ControlPanelButton>();
        var labels = new TextLabel[parts.Count];
        var colourers = new Classroom.Interaction.ButtonColorChanger[parts.Count];
        if (addPullApart is null)
        {
            PartStates(panel, parts, labels, colourers);
        }
        else
        {
            AddPartList(panel, receiver, assets, parts, labels, colourers, added);
            added.Add(addPullApart());
        }

        receiver.models = [.. parts];
        receiver.opacityButtonLabels = labels;
        receiver.ButtonColorChangers = colourers;

        var cutX = panel.AddButton(CutSagittal, slicer.SelectDirectionPosX);
        var cutY = panel.AddButton(CutAxial, () =>
        {
            slicer.modelTurn?.LeanToward(viewer.Position, AxialLeanDegrees);
            slicer.SelectDirectionNegY();
        });
        var cutZ = panel.AddButton(CutCoronal, slicer.SelectDirectionPosZ);
        (slicer.XButton, slicer.YButton, slicer.ZButton) = (cutX.Colors, cutY.Colors, cutZ.Colors);
        added.AddRange([cutX, cutY, cutZ]);
        var names = Enumerable.Range(0, slicer.slices.Length).Select(i => SliceModelName(assets, i)).ToArray();
        ControlPanelButton? model = null;
        model = panel.AddButton(ModelChoiceText(names, 0), () =>
        {
            slicer.SelectModel((slicer.currentSliceIndex + 1) % names.Length);
            model!.Label.Text = ModelChoiceText(names, slicer.currentSliceIndex);
        });
        added.Add(model);
        return added;
    }

    // A hidden label and colouring per part, in the receiver's order.
    private static void PartStates(ControlPanel panel, IReadOnlyList<GameObject> parts, TextLabel[] labels, Classroom.Interaction.ButtonColorChanger[] colourers)
    {
        var holder = panel.Scene.CreateObject("PartStates", panel.GameObject);
        holder.SetActive(false);
        for (var i = 0; i < parts.Count; i++)
        {
            var state = panel.Scene.CreateObject($"PartState {parts[i].Name}", holder);
            labels[i] = state.AddComponent(new TextLabel { Text = parts[i].ActiveSelf ? "Hide" : "Show" });
            colourers[i] = state.AddComponent(new Classroom.Interaction.ButtonColorChanger { active = ControlPanel.OnColor, inactive = ControlPanel.OffColor, savedState = parts[i].ActiveSelf });
        }
    }

    // The teacher's part buttons, paged by group.
    private static void AddPartList(ControlPanel panel, MQTTReceiver receiver, BrainModelAssets assets, IReadOnlyList<GameObject> parts, TextLabel[] labels, Classroom.Interaction.ButtonColorChanger[] colourers, List<ControlPanelButton> added)
    {
        var list = AnatomyPartList.Create(panel, PartCells, () =>
        {
            var buttons = new ControlPanelButton[parts.Count];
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
                NamePlate(button, Caption(assets.Parts[i].Description));
                buttons[i] = button;
                added.Add(button);
            }

            return PartPages(assets, buttons);
        }, step => NamePlate(step, ""));
        added.Add(list.StepButton);
    }

    /// <summary>The name of the part that a slice model cuts: the first in the manifest with its slice-model index (the cerebrum, not a lobe of it).</summary>
    private static string SliceModelName(BrainModelAssets assets, int sliceModel)
        => assets.Parts.First(p => p.Description.sliceModel == sliceModel).Description.name;

    /// <summary>
    /// The part list's pages: a group per page, in <see cref="Groups"/>' order, and the parts of a group that lie under
    /// a part made of others (a hemisphere's lobes) on a page of their own, named after it ("Left hemisphere").
    /// </summary>
    private static List<(string Title, IReadOnlyList<ControlPanelButton> Parts)> PartPages(BrainModelAssets assets, ControlPanelButton[] buttons)
    {
        var descriptions = assets.Parts.Select(p => p.Description).ToArray();
        string PageOf(BrainPartDescription part)
        {
            var title = char.ToUpperInvariant(part.group[0]) + part.group[1..];
            var parent = Array.Find(descriptions, d => d.name == part.parent);
            return !part.IsGroup && parent is { IsGroup: true } && parent.group == part.group ? parent.name : title;
        }

        return [.. Enumerable.Range(0, buttons.Length)
            .Where(i => descriptions[i].group.Length > 0)
            .GroupBy(i => PageOf(descriptions[i]))
            .OrderBy(page => Array.IndexOf(Groups, descriptions[page.First()].group))
            .Select(page => (page.Key, (IReadOnlyList<ControlPanelButton>)[.. page.Select(i => buttons[i])]))];
    }

    /// <summary>Whole-lesson controls, through the operations that reach the students: every part shown, every cut parked, the marker away.</summary>
    private static ControlPanelButton[] AddLessonButtons(ControlPanel panel, MQTTReceiver receiver, SliceManager slicer, BrainMarker marker, IReadOnlyList<SliceCap> caps)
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
            AddCutFaceMode(panel, caps),
        ];
    }

    /// <summary>What takes the model apart: the hemispheres, and the deep parts (deep grey matter, white matter, ventricles).</summary>
    private static PullApart CreatePullApart(BrainModelAssets assets, IReadOnlyList<GameObject> parts, GameObject root)
    {
        var caps = new List<SliceCap>();
        root.Scene.CollectAll(caps);
        string[] deepGroups = ["deep grey matter", "white matter", "ventricles"];
        return root.AddComponent(new PullApart
        {
            Hemispheres = [.. parts.Where(p => p.Name is "Left hemisphere" or "Right hemisphere").OrderBy(p => p.Name).Select(p => p.Transform)],
            DeepParts = [.. parts.Where((_, i) => deepGroups.Contains(assets.Parts[i].Description.group)).Select(p => p.Transform)],
            Caps = caps,
        });
    }

    /// <summary>
    /// The teacher's one control that takes the model apart: each press steps from together to the hemispheres apart, to
    /// the deep parts out of the cerebrum, and back. Students follow through the lesson state.
    /// </summary>
    private static ControlPanelButton AddPullApart(ControlPanel panel, PullApart pullApart)
    {
        ControlPanelButton? button = null;
        button = panel.AddButton(PullApartText, () =>
        {
            pullApart.Step();
            button!.Label.Text = LayoutText(pullApart.Layout);
            button.Colors.MakeActive(pullApart.Layout != ModelLayout.Together);
        }, shownState: false);
        NamePlate(button, PullApartText);
        button.Label.Text = LayoutText(ModelLayout.Together);
        return button;
    }

    /// <summary>The cut face's control: MRI, atlas colours, both blended, and round again; students follow through the lesson state.</summary>
    private static ControlPanelButton AddCutFaceMode(ControlPanel panel, IReadOnlyList<SliceCap> caps)
    {
        ControlPanelButton? button = null;
        button = panel.AddButton(CutFaceText, () =>
        {
            var next = (CutFaceMode)(((int)caps[0].Mode + 1) % 3);
            foreach (var cap in caps)
            {
                cap.Mode = next;
            }

            button!.Label.Text = CutFaceModeText(next);
        });
        NamePlate(button, CutFaceText);
        button.Label.Text = CutFaceModeText(caps.Count > 0 ? caps[0].Mode : CutFaceMode.Mri);
        return button;
    }

    private static string CutFaceModeText(CutFaceMode mode) => mode switch
    {
        CutFaceMode.Atlas => "Atlas",
        CutFaceMode.Both => "MRI + atlas",
        _ => "MRI",
    };

    private static string LayoutText(ModelLayout layout) => layout switch
    {
        ModelLayout.HemispheresApart => "Hemispheres apart",
        ModelLayout.DeepPartsOut => "Deep parts out",
        _ => "Together",
    };

    private static string ModelChoiceText(string[] names, int index) => "Cut: " + names[Math.Clamp(index, 0, names.Length - 1)];

    // The button's own label reads Show or Hide, small at the bottom; the part's name fills the face above it, long names in two lines.
    /// <summary>
    /// A part's name as its button says it in two short lines: a lobe without its side (its page names the hemisphere),
    /// "and" as "&amp;" ("Hippocampus &amp; amygdala").
    /// </summary>
    private static string Caption(BrainPartDescription part)
    {
        var name = part.parent is { } parent && parent != "Cerebrum" && part.name.StartsWith(parent.Split(' ')[0] + " ", StringComparison.Ordinal)
            ? char.ToUpperInvariant(part.name[parent.Split(' ')[0].Length + 1]) + part.name[(parent.Split(' ')[0].Length + 2)..]
            : part.name;
        return name.Replace(" and ", " & ", StringComparison.Ordinal);
    }

    // Returns what writes another name onto the plate.
    private static Action<string> NamePlate(ControlPanelButton button, string name)
    {
        var label = button.Label;
        label.LineHeight = 0.015f;
        label.Transform.LocalPosition += new Vector3(0f, -0.0165f, 0f);
        var plate = label.Scene.CreateObject($"Name {name}", label.Transform.Parent!.GameObject);
        var text = plate.AddComponent(new TextLabel { Width = ControlPanel.FaceSize.X * 0.96f, Color = label.Color });
        void Write(string shown)
        {
            var wrapped = WrapInTwo(shown, LineLength);
            var twoLines = wrapped.Contains('\n', StringComparison.Ordinal);
            plate.Transform.LocalPosition = label.Transform.LocalPosition + new Vector3(0f, twoLines ? 0.0245f : 0.022f, 0f);
            text.Text = wrapped;
            text.LineHeight = twoLines ? 0.0145f : 0.018f;
        }

        Write(name);
        return Write;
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
