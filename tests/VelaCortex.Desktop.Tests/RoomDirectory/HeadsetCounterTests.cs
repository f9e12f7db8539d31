/*
 * Drives HeadsetCounter directly, without a broker or a clock: each heartbeat and each expiry is
 * handed its time as a TimeSpan, so the edges of the expiry period can be hit exactly. Beat sends
 * a heartbeat that must be accepted, CountOf shows a room's present state, and Drain empties the
 * list of rooms changed since it was last called. Times within a test only move forward.
 */
using System.Text;
using VelaCortex.RoomDirectory;

namespace VelaCortex.Desktop.Tests.RoomDirectory;

public class HeadsetCounterTests
{
    private const string A = "room01_Anatomy";
    private const string B = "room02_Neurology";
    private static readonly TimeSpan Expiry = TimeSpan.FromSeconds(7);

    private readonly HeadsetCounter _counter = new([A, B], Expiry);

    /// <summary>
    /// Each row spoils one thing: the room, the shape of the topic, or the payload. The payloads
    /// are empty, not valid UTF-8, holding a control character, and one byte over the limit, as 'x'
    /// takes one byte in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> Ignored => new()
    {
        { "velacortex/room09_Unlisted/pulse", "s1"u8.ToArray() },
        { "velacortex/room01_Anatomy/pulse/extra", "s1"u8.ToArray() },
        { "velacortex/room01_Anatomy/pulses", "s1"u8.ToArray() },
        { "velacortex/x/room01_Anatomy/pulse", "s1"u8.ToArray() },
        { "other/room01_Anatomy/pulse", "s1"u8.ToArray() },
        { "velacortex/pulse", "s1"u8.ToArray() },
        { "velacortex//pulse", "s1"u8.ToArray() },
        { "velacortex/room01_Anatomy/numConnected", "s1"u8.ToArray() },
        { "velacortex/room01_Anatomy/pulse", [] },
        { "velacortex/room01_Anatomy/pulse", [0xff, 0xfe, 0x41] },
        { "velacortex/room01_Anatomy/pulse", "s1\n"u8.ToArray() },
        { "velacortex/room01_Anatomy/pulse", Encoding.UTF8.GetBytes(new string('x', HeadsetCounter.MaxIdentifierBytes + 1)) },
    };

    [Theory]
    [MemberData(nameof(Ignored))]
    public void A_heartbeat_of_an_unlisted_room_a_malformed_topic_or_an_unusable_identifier_counts_nothing_and_the_rest_still_count(string topic, byte[] payload)
    {
        // Good heartbeats before and after the bad one make the expected count 2, which shows that
        // the bad one neither disturbs a counted headset nor blocks the next.
        Beat("velacortex/room01_Anatomy/pulse", "kept", 0);

        Assert.False(_counter.Heartbeat(topic, payload, TimeSpan.FromSeconds(1)));
        Beat("velacortex/room01_Anatomy/pulse", "after", 1);

        Assert.Equal(new RoomCount(A, 2, false), _counter.CountOf(A));
        Assert.Equal(new RoomCount(B, 0, false), _counter.CountOf(B));
        Assert.Equal(1, _counter.Ignored);
    }

    [Fact]
    public void Students_count_and_the_teacher_is_present_from_the_first_heartbeat_until_the_expiry_without_one()
    {
        Beat("velacortex/room01_Anatomy/pulse", "s1", 0);
        Beat("velacortex/room01_Anatomy/pulse", "s2", 1);
        Beat("velacortex/room01_Anatomy/pulseTeacher", "t1", 1);
        Beat("velacortex/room01_Anatomy/pulse", "s1", 2);
        Assert.Equal(new RoomCount(A, 2, true), _counter.CountOf(A));

        // The last heartbeats are s2 and t1 at 1 s and s1 at 2 s. With 7 s of expiry all three
        // still count at 7.999 s, s2 and t1 go at exactly 8 s, and s1 goes at 9 s.
        _counter.Expire(TimeSpan.FromSeconds(1) + Expiry - TimeSpan.FromMilliseconds(1));
        Assert.Equal(new RoomCount(A, 2, true), _counter.CountOf(A));

        _counter.Expire(TimeSpan.FromSeconds(1) + Expiry);
        Assert.Equal(new RoomCount(A, 1, false), _counter.CountOf(A));

        _counter.Expire(TimeSpan.FromSeconds(2) + Expiry);
        Assert.Equal(new RoomCount(A, 0, false), _counter.CountOf(A));
        Assert.Equal(0, _counter.HeadsetCount);
    }

    [Fact]
    public void A_headset_that_switches_rooms_leaves_the_old_room_at_its_first_heartbeat_in_the_new_one()
    {
        Beat("velacortex/room01_Anatomy/pulse", "s1", 0);
        Beat("velacortex/room01_Anatomy/pulse", "s2", 0);
        // Discards the changes made by the set-up, so that the last assertion sees only those of
        // the move.
        Drain();

        Beat("velacortex/room02_Neurology/pulse", "s1", 1);

        Assert.Equal(new RoomCount(A, 1, false), _counter.CountOf(A));
        Assert.Equal(new RoomCount(B, 1, false), _counter.CountOf(B));
        Assert.Equal([new RoomCount(A, 1, false), new RoomCount(B, 1, false)], Drain());
    }

    [Fact]
    public void Changes_are_reported_once_per_room_and_a_refresh_of_a_counted_headset_is_no_change()
    {
        Beat("velacortex/room01_Anatomy/pulse", "s1", 0);
        Beat("velacortex/room01_Anatomy/pulse", "s2", 0);
        Beat("velacortex/room02_Neurology/pulseTeacher", "t1", 0);
        // Three heartbeats give two entries, each with the room's final state rather than its
        // steps.
        Assert.Equal([new RoomCount(A, 2, false), new RoomCount(B, 0, true)], Drain());

        Beat("velacortex/room01_Anatomy/pulse", "s1", 1);
        Assert.Empty(Drain());

        // At 8 s even s1, refreshed at 1 s, has reached its 7 s, so both rooms empty in one call.
        _counter.Expire(TimeSpan.FromSeconds(1) + Expiry);
        Assert.Equal([new RoomCount(A, 0, false), new RoomCount(B, 0, false)], Drain());
    }

    /// <summary>
    /// Only for heartbeats that must be accepted; a mere refresh returns true as well.
    /// </summary>
    private void Beat(string topic, string device, double seconds)
        => Assert.True(_counter.Heartbeat(topic, Encoding.UTF8.GetBytes(device), TimeSpan.FromSeconds(seconds)));

    private List<RoomCount> Drain()
    {
        var changes = new List<RoomCount>();
        _counter.TakeChanges(changes);
        return changes;
    }
}
