using VelaCortex.VoiceChat.Audio;

namespace VelaCortex.VoiceChat.Tests.Audio;

public sealed class JitterBufferTests
{
    /// <summary>One tick each: "F" a frame (its sequence after it), "C" a concealed gap, "-" silence.</summary>
    private static string Play(JitterBuffer buffer, int ticks)
    {
        var heard = new List<string>();
        for (var i = 0; i < ticks; i++)
        {
            heard.Add(!buffer.TryTake(out var opus, out var conceal) ? "-" : conceal ? "C" : "F" + opus![0]);
        }

        return string.Join(' ', heard);
    }

    private static byte[] Frame(long sequence) => [(byte)sequence];

    [Fact]
    public void A_speech_starts_once_two_frames_are_in_and_plays_them_in_order_even_when_they_came_out_of_order()
    {
        var buffer = new JitterBuffer();
        buffer.Push(11, Frame(11), false);
        Assert.Equal("-", Play(buffer, 1));
        buffer.Push(10, Frame(10), false);
        buffer.Push(12, Frame(12), true);
        Assert.Equal("F10 F11 F12 -", Play(buffer, 4));
        Assert.False(buffer.IsPlaying);
    }

    [Fact]
    public void A_lost_frame_is_concealed_and_a_late_one_is_dropped()
    {
        var buffer = new JitterBuffer();
        buffer.Push(1, Frame(1), false);
        buffer.Push(3, Frame(3), false);
        Assert.Equal("F1 C F3", Play(buffer, 3));
        buffer.Push(2, Frame(2), false);
        buffer.Push(4, Frame(4), true);
        Assert.Equal("F4 -", Play(buffer, 2));
        Assert.Equal(1, buffer.Concealed);
    }

    [Fact]
    public void A_speech_whose_end_was_lost_stops_after_a_few_silent_ticks()
    {
        var buffer = new JitterBuffer();
        buffer.Push(1, Frame(1), false);
        buffer.Push(2, Frame(2), false);
        var heard = Play(buffer, 2 + JitterBuffer.MaxMissing + 2);
        Assert.Equal("F1 F2 " + string.Join(' ', Enumerable.Repeat("C", JitterBuffer.MaxMissing)) + " - -", heard);
        Assert.False(buffer.IsPlaying);
    }

    [Fact]
    public void A_burst_beyond_the_greatest_depth_drops_the_oldest_so_the_delay_stays_bounded()
    {
        var buffer = new JitterBuffer();
        for (var sequence = 0; sequence < JitterBuffer.MaxDepth + 4; sequence++)
        {
            buffer.Push(sequence, Frame(sequence), false);
        }

        Assert.Equal("F4", Play(buffer, 1));
    }

    [Fact]
    public void A_delay_built_up_by_a_burst_of_late_packets_is_worked_off_during_a_long_speech()
    {
        var buffer = new JitterBuffer();
        long sequence = 0;
        for (; sequence < 6; sequence++)
        {
            buffer.Push(sequence, Frame(sequence), false);
        }

        var played = new List<long>();
        for (var tick = 0; tick < 4 * JitterBuffer.ExcessTicksBeforeDrop; tick++)
        {
            buffer.Push(sequence, Frame(sequence), false);
            sequence++;
            Assert.True(buffer.TryTake(out var opus, out _));
            played.Add(opus![0]);
        }

        // Six waited at first; a frame a tick in and out would keep them waiting for good.
        Assert.Equal(sequence - JitterBuffer.TargetDepth, played[^1]);
    }

    [Fact]
    public void A_single_last_frame_is_played_without_waiting_for_a_second()
    {
        var buffer = new JitterBuffer();
        buffer.Push(5, Frame(5), true);
        Assert.Equal("F5 -", Play(buffer, 2));
    }
}
