using System.Globalization;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// Keeps the students' clip where the teacher's is. The teacher's headset sends "playing", "paused" or "ended" with its
/// position whenever the clip is played, paused or moved, and twice a second while it plays; a student takes a paused or
/// ended position exactly. While playing, a student within <see cref="SeekThreshold"/> of the teacher plays a few percent
/// faster or slower until it is in step again (a seek lands where the decoder has started, a little behind, and two
/// decoders' clocks part slowly), so nobody sees it jump; only further off does it seek, and then not again before the
/// seek has settled.
/// </summary>
public sealed class VideoSync(VideoManager screen)
{
    public const double BeatPeriod = 0.5;

    /// <summary>A playing student this far from the teacher's position seeks to it.</summary>
    public const double SeekThreshold = 0.08;

    /// <summary>Nearer than this the student plays at the normal rate: the positions themselves are no finer.</summary>
    public const double InStep = 0.005;

    /// <summary>The most a student's rate is nudged from 1 (at 50 ms off it plays 5 % faster, so it closes the gap within a second or two).</summary>
    public const double MaximumNudge = 0.1;

    /// <summary>A seek takes the decoder a while to show: no second one before then.</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>A student playing this near the end when the teacher's clip ended plays out to its own end.</summary>
    private const double PlayOutSeconds = 1.0;

    /// <summary>A teacher's position this far from where its last beat and the time since put it was moved: a seek.</summary>
    private const double JumpSeconds = 0.25;

    private string? _sentState;
    private double _sentPosition;
    private double _sentAt = double.NegativeInfinity;
    private double _seekedAt = double.NegativeInfinity;

    /// <summary>The teacher's beat due at <paramref name="now"/> (seconds on the frame clock), or null when none is.</summary>
    public string? Beat(double now)
    {
        if (!screen.isPlaying || screen.player is not { } player)
        {
            _sentState = null;
            return null;
        }

        var state = StateOf(player);
        var position = player.Time;
        var expected = _sentPosition + (_sentState == "playing" ? now - _sentAt : 0);
        var changed = state != _sentState || Math.Abs(position - expected) > JumpSeconds;
        if (!changed && (state != "playing" || now - _sentAt < BeatPeriod))
        {
            return null;
        }

        (_sentState, _sentPosition, _sentAt) = (state, position, now);
        return state + " " + position.ToString("0.000", CultureInfo.InvariantCulture);
    }

    /// <summary>A student applies the teacher's beat received at <paramref name="now"/>.</summary>
    /// <exception cref="FormatException">The payload is no state and position; nothing changes.</exception>
    public void Apply(string text, double now)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(' ');
        if (parts.Length != 2 || parts[0] is not ("playing" or "paused" or "ended")
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var position) || !double.IsFinite(position) || position < 0)
        {
            throw new FormatException($"'{text}' is no clip state: \"playing\", \"paused\" or \"ended\" and a position in seconds.");
        }

        // A beat for a clip this screen does not show waits for the clip's own message.
        if (!screen.isPlaying || screen.player is not { } player)
        {
            return;
        }

        switch (parts[0])
        {
            case "playing" when !player.IsPlaying:
                player.Rate = 1;
                player.Play();
                player.Time = position;
                _seekedAt = now;
                break;
            case "playing":
                Follow(player, position, now);
                break;
            case "ended" when player.HasEnded || (player.IsPlaying && player.Length - player.Time < PlayOutSeconds):
                break;
            default:
                player.Rate = 1;
                if (player.IsPlaying)
                {
                    player.Pause();
                }

                if (parts[0] == "ended" || Math.Abs(player.Time - position) > 0.001)
                {
                    player.Time = position;
                }

                break;
        }
    }

    /// <summary>Nudges the rate by the distance from the teacher (behind: faster), or seeks when that is too far.</summary>
    private void Follow(Engine.VideoPlayer player, double position, double now)
    {
        var behind = position - player.Time;
        if (Math.Abs(behind) > SeekThreshold)
        {
            if (now - _seekedAt >= SettleSeconds)
            {
                player.Rate = 1;
                player.Time = position;
                _seekedAt = now;
            }

            return;
        }

        player.Rate = Math.Abs(behind) <= InStep ? 1 : 1 + Math.Clamp(behind, -MaximumNudge, MaximumNudge);
    }

    private static string StateOf(Engine.VideoPlayer player)
        => player.IsPlaying ? "playing" : player.HasEnded ? "ended" : "paused";
}
