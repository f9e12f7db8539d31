using System.Text.Json;
using VelaCortex.Classroom.Messaging;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// The lesson state's "screen" section: the clip on the teacher's screen (which list, which index, playing or paused,
/// where), demo mode, and the slideshow with its slide. A student brings its screen there through the screen's own
/// operations, touching only what differs, so a document that repeats what the screen shows changes nothing.
/// </summary>
public sealed class ScreenState(VideoManager screen) : ILessonStatePiece
{
    /// <summary>A playing clip's position is written in whole seconds, so the document changes once a second, not every frame.</summary>
    public const double PlayingPositionStep = 1.0;

    /// <summary>
    /// How far a playing student's position may be from the document's before it is moved: the document's position is
    /// whole seconds, and the teacher's beats keep a playing clip in step more closely.
    /// </summary>
    public const double PositionSlack = 1.5;

    public string SectionName => "screen";

    public void WriteSection(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var player = screen.player;
        var clip = screen.isPlaying && player?.Clip is { } shown ? shown : null;
        var demo = clip is not null && !screen.clips.Contains(clip) && screen.demoClips.Contains(clip);
        var playing = player is { IsPlaying: true };
        var position = player?.Time ?? 0;
        writer.WriteStartObject();
        writer.WriteNumber("clip", clip is null ? -1 : (demo ? screen.demoClips : screen.clips).IndexOf(clip));
        writer.WriteBoolean("demoClip", demo);
        writer.WriteBoolean("playing", playing);
        writer.WriteNumber("position", playing ? Math.Floor(position / PlayingPositionStep) * PlayingPositionStep : Math.Round(position, 2));
        writer.WriteBoolean("demoMode", screen.demoMode);
        writer.WriteBoolean("slideshow", screen.InSlideshow);
        writer.WriteNumber("slide", screen.slideIndex);
        writer.WriteEndObject();
    }

    public Action ReadSection(JsonElement section)
    {
        var demo = LessonStateJson.ReadBoolean(LessonStateJson.Member(section, "demoClip"), "screen.demoClip");
        var list = demo ? screen.demoClips : screen.clips;
        var clip = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "clip"), "screen.clip");
        if (clip < -1 || clip >= list.Count)
        {
            throw new FormatException($"screen.clip {clip} names no clip of this headset's {list.Count}.");
        }

        var playing = LessonStateJson.ReadBoolean(LessonStateJson.Member(section, "playing"), "screen.playing");
        var position = LessonStateJson.ReadFloat(LessonStateJson.Member(section, "position"), "screen.position");
        var demoMode = LessonStateJson.ReadBoolean(LessonStateJson.Member(section, "demoMode"), "screen.demoMode");
        var slideshow = LessonStateJson.ReadBoolean(LessonStateJson.Member(section, "slideshow"), "screen.slideshow");
        var slide = LessonStateJson.ReadInteger(LessonStateJson.Member(section, "slide"), "screen.slide");
        if (position < 0 || slide < 0)
        {
            throw new FormatException("screen.position and screen.slide cannot be negative.");
        }

        return () =>
        {
            var started = false;
            if (clip < 0)
            {
                screen.StopClip();
            }
            else
            {
                started = ShowClip(list, clip, demo, playing);
            }

            screen.demoMode = demoMode;

            // The slideshow comes after the clip: starting a clip ends a slideshow, and the slideshow leaves a paused clip as it is.
            if (slideshow != screen.InSlideshow)
            {
                if (slideshow)
                {
                    screen.PlayClip(screen.clips.Count);
                }
                else
                {
                    screen.GoToSlide(-1);
                }
            }

            if (slideshow && slide != screen.slideIndex)
            {
                screen.GoToSlide(slide);
            }

            // Last: every press, the slideshow button's too, sets the position back to the start. A clip started here
            // starts where the teacher's is, however near its start.
            if (clip >= 0 && screen.player is { } player && (started || Math.Abs(player.Time - position) > PositionSlack || !playing))
            {
                player.Time = position;
            }
        };
    }

    /// <returns>Whether the clip was started here.</returns>
    private bool ShowClip(List<Engine.VideoClip> list, int clip, bool demo, bool playing)
    {
        if (screen.player is not { } player)
        {
            return false;
        }

        var started = !screen.isPlaying || !ReferenceEquals(player.Clip, list[clip]);
        if (started)
        {
            // A press plays the list of the mode it is made in.
            var mode = screen.demoMode;
            screen.demoMode = demo;
            screen.PlayClip(clip);
            screen.demoMode = mode;
        }

        if (playing != player.IsPlaying)
        {
            screen.PauseResumeVideo();
        }

        return started;
    }
}
