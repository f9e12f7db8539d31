using VelaCortex.Classroom.Presentation;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class EnvironmentTests
{
    private const string PassthroughOn = "passthrough";

    /// <summary>Three environments (the second named Clouds), their previews, the switch, the camera and two room-only objects.</summary>
    private sealed class EnvironmentRig
    {
        public EnvironmentRig(bool teacher = false, int headset = 0, bool passthroughAtStart = false)
        {
            Harness = new ReceiverHarness(teacher);
            var scene = Harness.Scene;
            scene.Xr.HeadsetModel = headset;
            Camera = scene.CreateObject("Head").AddComponent<Camera>();
            Walls = scene.CreateObject("Walls");
            Desk = scene.CreateObject("Desk");
            var switchObject = scene.CreateObject("Passthrough");
            Layer = switchObject.AddComponent(new PassthroughLayer { Enabled = passthroughAtStart });
            Passthrough = switchObject.AddComponent(new PassthroughOnly3 { vrOnlyObjects = [Walls, null, Desk], mainCam = Camera });
            if (passthroughAtStart)
            {
                Camera.ClearMode = CameraClearMode.SolidColor;
                Walls.SetActive(false);
                Desk.SetActive(false);
            }

            Preview = scene.CreateObject("Preview").AddComponent(new MeshRenderer { Mesh = Primitives.Sphere() });
            Skyboxes = scene.CreateObject("Skyboxes").AddComponent(new CycleSkybox
            {
                SkyboxMats = [new Material("Lecture hall", Color.White), new Material("Clouds", Color.White), new Material("Night", Color.White)],
                PreviewMats = [new Material("Lecture hall preview", Color.White), new Material("Clouds preview", Color.White), new Material("Night preview", Color.White)],
                Mqtt = Harness.Receiver,
                typeMan = Harness.Role,
                previewObject = Preview,
                passthroughMan = Passthrough,
            });
            Harness.Receiver.SkyboxMgr = Skyboxes;
            Harness.Connected();
        }

        public ReceiverHarness Harness { get; }

        public Camera Camera { get; }

        public GameObject Walls { get; }

        public GameObject Desk { get; }

        public PassthroughLayer Layer { get; }

        public PassthroughOnly3 Passthrough { get; }

        public MeshRenderer Preview { get; }

        public CycleSkybox Skyboxes { get; }

        /// <summary>"passthrough", or the name of the environment shown, after checking that the four pieces agree.</summary>
        public string Shown
        {
            get
            {
                var through = Layer.Enabled;
                Assert.Equal(through ? CameraClearMode.SolidColor : CameraClearMode.Skybox, Camera.ClearMode);
                Assert.Equal(!through, Walls.ActiveSelf);
                Assert.Equal(!through, Desk.ActiveSelf);
                var sky = Harness.Scene.Environment.Skybox!.Name;
                Assert.Equal(sky + " preview", Preview.SharedMaterial!.Name);
                return through ? PassthroughOn : sky;
            }
        }

        public string[] SkyboxesPublished
            => [.. Harness.Client.Published.Where(p => p.Topic.EndsWith("/vr/skybox", StringComparison.Ordinal)).Select(p => p.Payload)];
    }

    [Theory]
    [InlineData(true, new[] { "1", "2", "0", "1" })]
    [InlineData(false, new string[0])]
    public void The_cycle_runs_through_the_environments_and_passthrough_and_the_teacher_publishes_each_environment_reached(bool teacher, string[] published)
    {
        var rig = new EnvironmentRig(teacher);
        Assert.Equal("Lecture hall", rig.Shown);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            rig.Skyboxes.Cycle();
            seen.Add(rig.Shown);
        }

        Assert.Equal(["Clouds", "Night", PassthroughOn, "Lecture hall", "Clouds"], seen);
        Assert.Equal(published, rig.SkyboxesPublished);
        Assert.True(rig.Harness.Capture.Contains(LogLevel.Information, "Switching Skybox material to Clouds..."));
    }

    [Fact]
    public void Passthrough_keeps_the_last_environment_behind_it_and_clears_to_transparent_black()
    {
        var rig = new EnvironmentRig();
        rig.Skyboxes.SelectSpecific(1);
        rig.Skyboxes.SelectSpecific(3);
        Assert.Equal(PassthroughOn, rig.Shown);
        Assert.Equal(1, rig.Skyboxes.currentSkybox);
        Assert.Equal("Clouds", rig.Harness.Scene.Environment.Skybox!.Name);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), rig.Camera.BackgroundColor);

        rig.Skyboxes.SelectSpecific(2);
        Assert.Equal("Night", rig.Shown);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void An_environment_index_outside_the_cycle_is_refused_and_changes_nothing(int idx)
    {
        var rig = new EnvironmentRig();
        rig.Skyboxes.SelectSpecific(1);
        rig.Skyboxes.SelectSpecific(idx);
        Assert.Equal("Clouds", rig.Shown);
        Assert.True(rig.Harness.Capture.Contains(LogLevel.Error, $"Error: environment index {idx} is outside 0 to 3."));
    }

    [Fact]
    public void Without_environments_the_cycle_only_warns()
    {
        var rig = new EnvironmentRig();
        rig.Skyboxes.SkyboxMats.Clear();
        rig.Skyboxes.Cycle();
        Assert.Equal(0, rig.Skyboxes.currentSkybox);
        Assert.True(rig.Harness.Capture.Contains(LogLevel.Warning, "There are no environments to cycle through."));
    }

    [Fact]
    public void Switching_passthrough_off_activates_every_room_only_object_also_one_that_was_inactive_before()
    {
        var rig = new EnvironmentRig();
        rig.Desk.SetActive(false);
        rig.Passthrough.SetPassthroughActive(true);
        rig.Passthrough.SetPassthroughActive(false);
        Assert.True(rig.Desk.ActiveSelf);
        Assert.Equal("Lecture hall", rig.Shown);
    }

    [Theory]
    [InlineData(9, true, "Lecture hall")]
    [InlineData(0, true, PassthroughOn)]
    [InlineData(0, false, "Lecture hall")]
    public void A_Quest_2_starts_with_passthrough_off_any_other_headset_keeps_the_scenes_state(int headset, bool passthroughAtStart, string shown)
    {
        var rig = new EnvironmentRig(headset: headset, passthroughAtStart: passthroughAtStart);
        Assert.Equal(shown, rig.Shown);
        Assert.Equal(headset == XrRuntime.Quest2, rig.Harness.Capture.Contains(LogLevel.Information, "Running on Quest 2, turning off passthrough..."));
    }
}
