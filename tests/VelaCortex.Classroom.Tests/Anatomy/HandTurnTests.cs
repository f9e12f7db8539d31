using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

/// <summary>A tracked hand's middle pinch on the model turns it as the grabbed point follows the fingertip, on the teacher's headset only.</summary>
public sealed class HandTurnTests
{
    private const float Radius = 0.3f;

    private sealed record Fixture(ReceiverHarness Harness, ModelTurn Turn, HandTurn Hand, Transform Fingertip, HandTracker Tracker)
    {
        public void Pinch(bool on) => Tracker.SetFingerPinchStrength(HandFinger.Middle, on ? 1f : 0f);

        /// <summary>The fingertip at <paramref name="offset"/> from the model's centre, then a frame.</summary>
        public void MoveTo(Vector3 offset)
        {
            Fingertip.Position = Turn.Transform.Position + offset;
            Harness.StepFrames();
        }
    }

    private static Fixture Headset(bool teacher)
    {
        var harness = new ReceiverHarness(teacher).Connected();
        var model = harness.Scene.CreateObject("BrainModel");
        model.Transform.Position = new Vector3(0f, 1.2f, 1f);
        var turn = model.AddComponent(new ModelTurn { mqtt = harness.Receiver, typeMan = harness.Role, glideSeconds = 0f });
        harness.Receiver.modelTurn = turn;
        var skeleton = harness.Scene.CreateObject("LeftHand").AddComponent(new HandSkeleton { Hand = Handedness.Left });
        skeleton.CreateBones(HandSkeleton.TrackedBoneCount + 3);
        var tracker = skeleton.GameObject.AddComponent(new HandTracker { Hand = Handedness.Left });
        var hand = model.AddComponent(new HandTurn { modelTurn = turn, hand = skeleton, tracker = tracker, grabRadius = Radius });
        harness.StepFrames();
        return new Fixture(harness, turn, hand, skeleton.Bones[HandSkeleton.IndexTip], tracker);
    }

    /// <summary>From the model's front (toward the viewer at -z), the hand goes round the model, up over it, or both.</summary>
    [Theory]
    [InlineData(0.12f, 0f)]
    [InlineData(0f, 0.1f)]
    [InlineData(-0.1f, -0.08f)]
    public void The_grabbed_point_follows_the_hand_and_the_turn_goes_to_the_class(float right, float up)
    {
        var f = Headset(teacher: true);
        var from = new Vector3(0f, 0f, -0.2f);
        f.MoveTo(from);
        f.Pinch(true);
        f.Harness.StepFrames();

        var to = new Vector3(right, up, -MathF.Sqrt((0.2f * 0.2f) - (right * right) - (up * up)));
        for (var i = 1; i <= 8; i++)
        {
            f.MoveTo(Vector3.Lerp(from, to, i / 8f));
        }

        Assert.True(f.Hand.Holding);
        var grabbed = Vector3.Transform(from, f.Turn.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.Normalize(grabbed), Vector3.Normalize(to)) < 0.02f, $"the grabbed point is at {grabbed}, the hand at {to}");
        f.Harness.StepFrameAfter(0.2);
        var sent = f.Harness.Client.Published.Where(m => m.Topic == f.Harness.Room(MqttTopics.Turn)).Select(m => m.Payload).ToList();
        Assert.Equal(WireText.Rotation(f.Turn.Transform.Rotation), sent[^1]);

        // Let go: moving on turns nothing more.
        f.Pinch(false);
        var held = f.Turn.Transform.Rotation;
        f.MoveTo(from);
        Assert.Equal(held, f.Turn.Transform.Rotation);
    }

    [Fact]
    public void A_pinch_begun_off_the_model_takes_nothing_even_when_the_hand_then_moves_onto_it()
    {
        var f = Headset(teacher: true);
        f.MoveTo(new Vector3(0f, 0f, -(Radius + 0.1f)));
        f.Pinch(true);
        f.Harness.StepFrames();
        f.MoveTo(new Vector3(0f, 0f, -0.2f));
        f.MoveTo(new Vector3(0.15f, 0f, -0.13f));

        Assert.False(f.Hand.Holding);
        Assert.Equal(Quaternion.Identity, f.Turn.Transform.Rotation);
    }

    [Fact]
    public void A_students_hand_turns_nothing_and_sends_nothing()
    {
        var f = Headset(teacher: false);
        f.MoveTo(new Vector3(0f, 0f, -0.2f));
        f.Pinch(true);
        f.Harness.StepFrames();
        f.MoveTo(new Vector3(0.15f, 0f, -0.13f));
        f.Harness.StepFrameAfter(0.2);

        Assert.Equal(Quaternion.Identity, f.Turn.Transform.Rotation);
        Assert.DoesNotContain(f.Harness.Client.Published, m => m.Topic == f.Harness.Room(MqttTopics.Turn));
    }
}
