using System.Numerics;
using VelaCortex.Classroom.Presence;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presence;

public class PresenceWireTests
{
    private static readonly PresencePose Pose = new(
        new Vector3(1.234f, 1.6f, -0.5f),
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(2.5f, -0.3f, 0.1f)),
        new Vector3(-0.2f, 1.1f, 0.3f),
        new Vector3(0.25f, 1.2f, 0.45f),
        Pointing: false,
        Vector3.UnitZ,
        0f);

    public static TheoryData<PresenceMessageKind, bool, bool, int> Messages => new()
    {
        { PresenceMessageKind.Pose, false, false, PresenceWire.PoseBytes },
        { PresenceMessageKind.Pose, true, true, PresenceWire.PoseBytes + PresenceWire.RayBytes },
        { PresenceMessageKind.PoseAndIdentity, false, true, PresenceWire.PoseBytes + 6 + "Zoë Ng".Length + 1 + "desktop-ab12-3".Length },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_as_written_to_the_millimetre_and_a_tenth_of_a_degree(PresenceMessageKind kind, bool pointing, bool handRaised, int bytes)
    {
        var pose = Pose with { Pointing = pointing, RayDirection = Vector3.Normalize(new Vector3(-0.3f, -0.5f, -0.8f)), RayLength = pointing ? 1.234f : 0f };
        var identity = kind == PresenceMessageKind.PoseAndIdentity ? new PresenceIdentity("Zoë Ng", true, new Color(0.2f, 0.4f, 1f), "desktop-ab12-3") : null;
        var sent = new PresenceMessage(kind, 0xDEADBEEF, 65535, 4_000_000_000, handRaised, pose, identity);

        var wire = PresenceWire.Write(sent);
        var read = PresenceWire.Read(wire);

        Assert.Equal(bytes, wire.Length);
        Assert.Equal((kind, 0xDEADBEEFu, (ushort)65535, 4_000_000_000u, handRaised), (read.Kind, read.Sender, read.Sequence, read.SentMilliseconds, read.HandRaised));
        Tolerant.AssertNear(pose.HeadPosition, read.Pose.HeadPosition, 0.0006f);
        Tolerant.AssertNear(pose.LeftHand, read.Pose.LeftHand, 0.0006f);
        Tolerant.AssertNear(pose.RightHand, read.Pose.RightHand, 0.0006f);
        Assert.True(Angle(pose.HeadRotation, read.Pose.HeadRotation) < 0.2f * MathF.PI / 180f, "the head's rotation comes back within 0.2°");
        Assert.Equal(pointing, read.Pose.Pointing);
        if (pointing)
        {
            Assert.True(Vector3.Dot(pose.RayDirection, read.Pose.RayDirection) > MathF.Cos(0.05f * MathF.PI / 180f));
            Assert.Equal(1.234f, read.Pose.RayLength, 3);
        }

        Assert.Equal(identity?.Name, read.Identity?.Name);
        Assert.Equal(identity?.DeviceId, read.Identity?.DeviceId);
        Assert.Equal(identity?.IsTeacher, read.Identity?.IsTeacher);
    }

    private static readonly PresenceIdentity Zoe = new("Zoë Ng", false, new Color(0.2f, 0.4f, 1f), "desktop-ab12-3");

    public static TheoryData<string, PresenceIdentity> Identities => new()
    {
        { "the same", Zoe with { } },
        { "renamed", new PresenceIdentity("Zoë N.", false, new Color(0.2f, 0.4f, 1f), "desktop-ab12-3") },
        { "now teaching", new PresenceIdentity("Zoë Ng", true, new Color(0.2f, 0.4f, 1f), "desktop-ab12-3") },
        { "recoloured", new PresenceIdentity("Zoë Ng", false, new Color(1f, 0.4f, 0.2f), "desktop-ab12-3") },
        { "another headset", new PresenceIdentity("Zoë Ng", false, new Color(0.2f, 0.4f, 1f), "desktop-ab12-4") },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void A_repeated_identity_reads_back_as_the_one_known_and_any_change_as_a_new_one(string change, PresenceIdentity sent)
    {
        var known = PresenceWire.Read(PresenceWire.Write(new PresenceMessage(PresenceMessageKind.PoseAndIdentity, 9, 1, 0, false, Pose, Zoe))).Identity!;
        var wire = PresenceWire.Write(new PresenceMessage(PresenceMessageKind.PoseAndIdentity, 9, 2, 1000, false, Pose, sent));

        var read = PresenceWire.Read(wire, sender => sender == 9 ? known : null).Identity!;

        Assert.Equal((sent.Name, sent.IsTeacher, sent.DeviceId), (read.Name, read.IsTeacher, read.DeviceId));
        Assert.Equal(change == "the same", ReferenceEquals(known, read));
        Assert.False(ReferenceEquals(known, PresenceWire.Read(wire, _ => null).Identity), "unknown senders get an identity of their own");
    }

    [Fact]
    public void Rotations_of_every_kind_survive_the_smallest_three_packing()
    {
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
            Assert.True(Angle(q, PresenceWire.UnpackRotation(PresenceWire.PackRotation(q))) < 0.2f * MathF.PI / 180f, $"rotation {q}");
            var d = Vector3.Normalize(new Vector3(q.X, q.Y, q.Z));
            var (u, v) = PresenceWire.PackDirection(d);
            Assert.True(Vector3.Dot(d, PresenceWire.UnpackDirection(u, v)) > MathF.Cos(0.05f * MathF.PI / 180f), $"direction {d}");
        }
    }

    [Fact]
    public void A_leave_is_the_header_alone_and_positions_beyond_the_range_are_held_at_its_edge()
    {
        var leave = PresenceWire.Write(new PresenceMessage(PresenceMessageKind.Leave, 5, 1, 2, false, default, null));
        Assert.Equal(PresenceWire.LeaveBytes, leave.Length);
        Assert.Equal(PresenceMessageKind.Leave, PresenceWire.Read(leave).Kind);

        var far = PresenceWire.Read(PresenceWire.Write(new PresenceMessage(PresenceMessageKind.Pose, 5, 1, 2, false, Pose with { HeadPosition = new Vector3(100f, float.NaN, -100f) }, null)));
        Assert.Equal(new Vector3(32.767f, 0f, -32.768f), far.Pose.HeadPosition);
    }

    public static TheoryData<byte[], string> Broken => new()
    {
        { [], "at least 11 bytes" },
        { [9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "unknown presence message kind 9" },
        { [.. Good(PresenceMessageKind.Pose)[..20]], "ends in its pose" },
        { [.. Good(PresenceMessageKind.PoseAndIdentity)[..^3]], "ends in its device identifier" },
        { BadName(), "name is not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_message_is_refused_with_what_is_wrong(byte[] bytes, string reason)
    {
        var error = Assert.Throws<FormatException>(() => PresenceWire.Read(bytes));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    private static byte[] Good(PresenceMessageKind kind)
        => PresenceWire.Write(new PresenceMessage(kind, 1, 1, 1, false, Pose, new PresenceIdentity("Ann", false, Color.White, "device-1")));

    private static byte[] BadName()
    {
        var bytes = Good(PresenceMessageKind.PoseAndIdentity);
        bytes[PresenceWire.PoseBytes + 5] = 0xFF;
        return bytes;
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Min(1f, Math.Abs(Quaternion.Dot(a, b))));
}
