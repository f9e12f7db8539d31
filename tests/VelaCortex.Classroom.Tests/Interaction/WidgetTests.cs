using System.Numerics;
using VelaCortex.Classroom.Interaction;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Interaction;

public class WidgetTests
{
    private const float Tolerance = 1e-4f;

    private static void AssertNear(Vector3 expected, Vector3 actual) => Tolerant.AssertNear(expected, actual, Tolerance);

    private static void AssertSameRotation(Quaternion expected, Quaternion actual) => Tolerant.AssertSameRotation(expected, actual, Tolerance);

    private sealed class FingertipScene
    {
        public FingertipScene(Handedness dominant, int leftBones = HandSkeleton.TrackedBoneCount)
        {
            Harness.Scene.Xr.DominantHand = dominant;
            Left = Harness.Scene.CreateObject("LeftHand").AddComponent(new HandSkeleton { Hand = Handedness.Left });
            Right = Harness.Scene.CreateObject("RightHand").AddComponent(new HandSkeleton { Hand = Handedness.Right });
            Fingertip = Harness.Scene.CreateObject("Fingertip").AddComponent(new OculusControllerInput { left = Left, right = Right });
            Harness.StepFrames();
            Left.CreateBones(leftBones);
            Right.CreateBones(HandSkeleton.TrackedBoneCount);
        }

        public SceneHarness Harness { get; } = new();

        public HandSkeleton Left { get; }

        public HandSkeleton Right { get; }

        public OculusControllerInput Fingertip { get; }
    }

    /// <summary>Moves both index fingertips during the runtime's refresh, as tracking does.</summary>
    private sealed class MovingHands(HandSkeleton left, HandSkeleton right) : IXrInputProvider
    {
        public static readonly Vector3 LeftTip = new(-0.2f, 1.1f, 0.3f);
        public static readonly Vector3 RightTip = new(0.2f, 1.2f, 0.4f);
        public static readonly Quaternion LeftTurn = Rotations.AngleAxis(40f, Vector3.UnitX);
        public static readonly Quaternion RightTurn = Rotations.AngleAxis(-25f, Vector3.UnitZ);

        public void Refresh()
        {
            left.Bones[HandSkeleton.IndexTip].SetPositionAndRotation(LeftTip, LeftTurn);
            right.Bones[HandSkeleton.IndexTip].SetPositionAndRotation(RightTip, RightTurn);
        }
    }

    [Theory]
    [InlineData(Handedness.Left, true)]
    [InlineData(Handedness.Right, false)]
    [InlineData(Handedness.None, false)]
    public void The_fingertip_follows_the_dominant_hands_index_tip_as_refreshed_this_frame(Handedness dominant, bool followsLeft)
    {
        var hands = new FingertipScene(dominant);
        hands.Harness.Scene.Xr.InputProvider = new MovingHands(hands.Left, hands.Right);

        hands.Harness.StepFrames();

        var fingertip = hands.Fingertip.Transform;
        AssertNear(followsLeft ? MovingHands.LeftTip : MovingHands.RightTip, fingertip.Position);
        AssertSameRotation(followsLeft ? MovingHands.LeftTurn : MovingHands.RightTurn, fingertip.Rotation);
    }

    [Fact]
    public void The_fingertip_stays_put_while_the_hand_has_fewer_than_21_bones()
    {
        var hands = new FingertipScene(Handedness.Left, leftBones: HandSkeleton.TrackedBoneCount - 1);
        var start = new Vector3(1f, 2f, 3f);
        hands.Fingertip.Transform.Position = start;

        hands.Harness.StepFrames();

        AssertNear(start, hands.Fingertip.Transform.Position);
        Assert.DoesNotContain(hands.Harness.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(30f, 25f, -40f)]
    [InlineData(200f, -60f, 15f)]
    [InlineData(0f, 80f, 170f)]
    public void A_panel_follows_its_target_level_at_its_own_height_turned_to_the_targets_heading(float heading, float pitch, float roll)
    {
        var harness = new SceneHarness();
        var target = harness.Scene.CreateObject("Target").Transform;
        target.Position = new Vector3(1.5f, 1.7f, -2f);
        target.Rotation = Rotations.AngleAxis(heading, Vector3.UnitY)
            * Rotations.AngleAxis(pitch, Vector3.UnitX)
            * Rotations.AngleAxis(roll, Vector3.UnitZ);
        var panel = harness.Scene.CreateObject("Panel").AddComponent(new ConstrainButtonPositionRotation { target = target }).Transform;
        panel.Position = new Vector3(0f, 1.1f, 0f);

        harness.StepFrames();

        AssertNear(new Vector3(1.5f, 1.1f, -2f), panel.Position);
        AssertNear(Vector3.UnitY, panel.Up);
        Assert.Equal(Rotations.HeadingDegrees(target.Forward), Rotations.HeadingDegrees(panel.Forward), 2);
        AssertSameRotation(Rotations.AngleAxis(heading, Vector3.UnitY), panel.Rotation);
    }

    [Fact]
    public void A_panel_without_a_target_stays_where_it_is()
    {
        var harness = new SceneHarness();
        var panel = harness.Scene.CreateObject("Panel").AddComponent<ConstrainButtonPositionRotation>().Transform;
        panel.Position = new Vector3(0.3f, 1.1f, 0.7f);
        panel.Rotation = Rotations.AngleAxis(20f, Vector3.UnitX);

        harness.StepFrames();

        AssertNear(new Vector3(0.3f, 1.1f, 0.7f), panel.Position);
        AssertSameRotation(Rotations.AngleAxis(20f, Vector3.UnitX), panel.Rotation);
    }

    [Theory]
    [InlineData(new[] { "one", "two", "three" }, new[] { "one", "two", "three", "one" })]
    [InlineData(new[] { "only" }, new[] { "only", "only" })]
    [InlineData(new string[0], new[] { "as configured", "as configured" })]
    public void ToggleText_steps_through_its_texts_and_back_to_the_first(string[] texts, string[] shownAfterStartAndEachToggle)
    {
        var harness = new SceneHarness();
        var labelObject = harness.Scene.CreateObject("Label");
        var label = labelObject.AddComponent(new TextLabel { Text = "as configured" });
        var toggle = labelObject.AddComponent(new ToggleText { texts = [.. texts] });
        harness.StepFrames();

        var shown = new List<string> { label.Text };
        for (var i = 1; i < shownAfterStartAndEachToggle.Length; i++)
        {
            toggle.Toggle();
            shown.Add(label.Text);
        }

        Assert.Equal(shownAfterStartAndEachToggle, shown);
    }

    [Fact]
    public void Play_gives_the_source_the_clip_once_even_when_the_source_was_set_to_loop()
    {
        var harness = new SceneHarness();
        var speaker = harness.Scene.CreateObject("Speaker");
        var source = speaker.AddComponent(new AudioSource { Loop = true });
        var clip = new AudioClip("click", 0.1);
        var play = speaker.AddComponent(new PlayAudio { soundToPlay = clip });
        harness.StepFrames();

        play.Play();

        Assert.Same(source, play.player);
        Assert.Same(clip, source.Clip);
        Assert.False(source.Loop);
        Assert.Equal(1, source.PlayCount);
        Assert.True(source.IsPlaying);
        harness.StepFrames(20, 1.0 / 72);
        Assert.False(source.IsPlaying);
    }
}
