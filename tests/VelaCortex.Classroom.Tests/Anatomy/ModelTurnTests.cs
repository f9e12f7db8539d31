using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Tests.Messaging;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Anatomy;

public sealed class ModelTurnTests
{
    private static (ReceiverHarness Harness, ModelTurn Turn) Headset(bool teacher)
    {
        var harness = new ReceiverHarness(teacher).Connected();
        var turn = harness.Scene.CreateObject("BrainModel").AddComponent(new ModelTurn { mqtt = harness.Receiver, typeMan = harness.Role, glideSeconds = 0f });
        harness.Receiver.modelTurn = turn;
        harness.StepFrames();
        return (harness, turn);
    }

    [Theory]
    [InlineData("(0.00000, 0.38268, 0.00000, 0.92388)", true)]
    [InlineData("(0, 0.38268, 0, 0.92388)", true)]
    [InlineData("(0.00000, 0.38268, 0.00000)", false)]
    [InlineData("(0.00000, 2.00000, 0.00000, 0.92388)", false)]
    [InlineData("(0.00000, NaN, 0.00000, 0.92388)", false)]
    [InlineData("turn", false)]
    public void A_student_takes_a_received_turn_and_keeps_its_model_on_a_malformed_one(string payload, bool applied)
    {
        var (harness, turn) = Headset(teacher: false);

        harness.Receive(harness.Room(MqttTopics.Turn), payload);
        harness.StepFrames();

        var expected = applied ? Rotations.AngleAxis(45f, Vector3.UnitY) : Quaternion.Identity;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turn.Transform.Rotation)) > 0.99999f, $"{turn.Transform.Rotation}");
        Assert.Equal(applied ? 0 : 1, harness.Capture.Lines.Count(l => l.Message.Contains(MqttTopics.Turn + " not applied", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_teacher_sends_a_turn_at_most_every_tenth_of_a_second_and_always_the_last_one_and_a_tilt_stops_short_of_lying_flat()
    {
        var (harness, turn) = Headset(teacher: true);

        for (var i = 0; i < 36; i++)
        {
            turn.TurnBy(1f, 0f, Vector3.UnitX);
            harness.StepFrames();
        }

        harness.StepFrameAfter(0.2);
        var sent = harness.Client.Published.Where(m => m.Topic == harness.Room(MqttTopics.Turn)).Select(m => m.Payload).ToList();
        Assert.InRange(sent.Count, 5, 7);
        Assert.Equal(WireText.Rotation(turn.Transform.Rotation), sent[^1]);

        turn.TurnBy(0f, 170f, Vector3.UnitX);
        var up = Vector3.Transform(Vector3.UnitY, turn.Transform.Rotation);
        Assert.True(up.Y > MathF.Cos(ModelTurn.MaximumTiltDegrees * MathF.PI / 180f) - 1e-4f, $"up {up}");
    }

    [Theory]
    [InlineData(0f, 0f, -2f)]
    [InlineData(2f, 0.5f, 0f)]
    [InlineData(-1f, 3f, 1f)]
    public void A_lean_tips_an_upright_models_top_toward_the_viewer_once_and_a_student_never_leans(float x, float y, float z)
    {
        var (_, turn) = Headset(teacher: true);
        var viewer = new Vector3(x, y, z);

        turn.LeanToward(viewer, 35f);
        var leaned = turn.Transform.Rotation;
        turn.LeanToward(viewer, 35f);

        var up = Vector3.Transform(Vector3.UnitY, leaned);
        var toViewer = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.Equal(35f, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI, 2);
        Assert.Equal(MathF.Sin(35f * MathF.PI / 180f), Vector3.Dot(up, toViewer), 3);
        Assert.Equal(leaned, turn.Transform.Rotation);
        Assert.False(turn.Upright);

        var (_, student) = Headset(teacher: false);
        student.LeanToward(viewer, 35f);
        Assert.Equal(Quaternion.Identity, student.Transform.Rotation);
    }
}
