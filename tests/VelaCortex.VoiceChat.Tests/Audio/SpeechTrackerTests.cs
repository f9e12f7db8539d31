using Microsoft.Extensions.Time.Testing;
using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

/// <summary>
/// When a speech starts and ends, from packet arrivals on a stepped clock. An arrival is written "MS:SEQUENCE", with
/// "!" after the sequence for a speech's end marker; MS is the arrival time in milliseconds, SEQUENCE the sender's frame
/// count (one per 20 ms, running on through its pauses).
/// </summary>
public sealed class SpeechTrackerTests
{
    [Theory]
    [InlineData("steady 20 ms packets", "0:1 20:2 40:3 60:4 80:5", 1)]
    [InlineData("bursts with gaps under the hang time (a loaded machine)", "0:1 20:2 300:3 301:4 302:5 650:6 651:7", 1)]
    [InlineData("held up on the way longer than the hang time, no pause in the sequence", "0:1 20:2 900:3 901:4 902:5", 1)]
    [InlineData("a short pause of the sender", "0:1 20:2 300:16 320:17", 1)]
    [InlineData("a pause of the sender whose end marker was lost", "0:1 20:2 700:37 720:38", 2)]
    [InlineData("an end marker ends at once, the next packet starts anew", "0:1 20:2! 40:3 60:4", 2)]
    [InlineData("a packet overtaken by its speech's end marker", "0:1 20:3! 30:2 100:4", 2)]
    [InlineData("end markers only", "0:1! 20:2! 40:3!", 3)]
    public void A_speech_starts_once_and_lasts_until_its_end_marker_or_the_hang_time(string situation, string arrivals, int starts)
    {
        var clock = new FakeTimeProvider();
        var tracker = new SpeechTracker(clock);

        Play(clock, tracker, 7, arrivals);

        Assert.True(starts == Started(tracker).Count(session => session == 7), situation);
    }

    [Fact]
    public void A_speaker_is_listed_until_the_hang_time_passes_without_a_packet_and_each_speaker_counts_alone()
    {
        var clock = new FakeTimeProvider();
        var tracker = new SpeechTracker(clock);
        tracker.Heard(3, 1, isLast: false);
        tracker.Heard(9, 40, isLast: false);
        clock.Advance(SpeechTracker.HangTime / 2);
        tracker.Heard(9, 41, isLast: false);

        Assert.Equal([3u, 9u], tracker.Speaking());
        clock.Advance(SpeechTracker.HangTime / 2);
        Assert.Equal([9u], tracker.Speaking());
        clock.Advance(SpeechTracker.HangTime / 2);
        Assert.Empty(tracker.Speaking());
        Assert.Equal([3u, 9u], Started(tracker));
    }

    [Fact]
    public void After_a_room_switch_nobody_of_the_old_room_speaks_or_starts()
    {
        var tracker = new SpeechTracker(new FakeTimeProvider());
        tracker.Heard(3, 1, isLast: false);

        tracker.Clear();

        Assert.Empty(tracker.Speaking());
        Assert.Empty(Started(tracker));
    }

    private static void Play(FakeTimeProvider clock, SpeechTracker tracker, uint session, string arrivals)
    {
        var at = 0L;
        foreach (var arrival in arrivals.Split(' '))
        {
            var parts = arrival.Split(':');
            var ms = long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            clock.Advance(TimeSpan.FromMilliseconds(ms - at));
            at = ms;
            var isLast = parts[1].EndsWith('!');
            tracker.Heard(session, long.Parse(parts[1].TrimEnd('!'), System.Globalization.CultureInfo.InvariantCulture), isLast);
        }
    }

    private static List<uint> Started(SpeechTracker tracker)
    {
        var started = new List<uint>();
        while (tracker.TryTakeStarted(out var session))
        {
            started.Add(session);
        }

        return started;
    }
}
