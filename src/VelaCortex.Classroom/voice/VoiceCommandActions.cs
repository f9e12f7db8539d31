using System.Globalization;
using System.Numerics;
using VelaCortex.Classroom.Anatomy;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Presentation;

namespace VelaCortex.Classroom.Voice;

/// <summary>
/// What the teacher's spoken and typed commands do, through the same operations as the panels' buttons, each saying in
/// plain words what it did ("Hiding the thalamus") or why it did nothing ("No video is playing"). A headset without the
/// part a command needs says so.
/// </summary>
public sealed class VoiceCommandActions
{
    /// <summary>How far "move the cut" moves it, and "a little".</summary>
    public const float CutStep = 0.03f;

    public const float SmallCutStep = 0.01f;

    /// <summary>How far "skip forward" and "skip back" jump, as the clip controls' buttons do.</summary>
    public const float SkipSeconds = 10f;

    /// <summary>The features of the class that come from elsewhere ("new_lesson", "undo", "look_here", "mute_students", "raise_hand", "bring_everyone"): each does its work and says what it did.</summary>
    private readonly Dictionary<string, Func<string>> _classActions = new(StringComparer.Ordinal);

    public MQTTReceiver? Receiver { get; set; }

    public VideoManager? Screen { get; set; }

    public SliceManager? Slicer { get; set; }

    public BrainMarker? Marker { get; set; }

    public CycleSkybox? Environment { get; set; }

    /// <summary>Gives a class feature its spoken command; until one is given, the command answers that it is not available yet.</summary>
    public void SetClassAction(string feature, Func<string> action)
    {
        ArgumentNullException.ThrowIfNull(feature);
        ArgumentNullException.ThrowIfNull(action);
        _classActions[feature] = action;
    }

    public bool HasClassAction(string feature) => _classActions.ContainsKey(feature);

    public string ClassAction(string feature, string spoken)
        => _classActions.TryGetValue(feature, out var action) ? action() : "Not available yet: " + spoken;

    public static string PartText(string name) => "the " + name;

    public string Cut(string direction)
    {
        if (Slicer is not { } slicer)
        {
            return "There is no model to cut here";
        }

        switch (direction)
        {
            case "sagittal":
                slicer.SelectDirectionPosX();
                break;
            case "axial":
                slicer.SelectDirectionNegY();
                break;
            default:
                slicer.SelectDirectionPosZ();
                break;
        }

        Place(slicer, slicer.Transform.Position, slicer.currentSliceIndex);
        return $"Cutting the model {direction}, through its middle";
    }

    public string MoveCut(string toward, bool little)
    {
        if (Slicer is not { } slicer)
        {
            return "There is no model to cut here";
        }

        var index = slicer.currentSliceIndex;
        var position = slicer.PlanePosition(index);
        if (!float.IsFinite(position.LengthSquared()) || Vector3.Distance(position, slicer.Transform.Position) > SliceManager.ParkingDistance / 2)
        {
            return "There is no cut to move: say \"cut sagittal\" first";
        }

        var direction = Vector3.Normalize(slicer.sliceDirections[index]);
        var along = Vector3.Dot(Toward(toward), direction);
        if (MathF.Abs(along) < 0.5f)
        {
            return $"This cut moves {Along(direction)}, not {toward}";
        }

        var step = little ? SmallCutStep : CutStep;
        Place(slicer, position + (direction * MathF.Sign(along) * step), index);
        return string.Create(CultureInfo.InvariantCulture, $"Moving the cut {toward} by {step * 100:0} cm");
    }

    public string RemoveCut()
    {
        if (Slicer is not { } slicer)
        {
            return "There is no model to cut here";
        }

        var current = slicer.currentSliceIndex;
        for (var i = 0; i < slicer.slices.Length; i++)
        {
            Place(slicer, slicer.Transform.Position - (slicer.sliceDirections[i] * SliceManager.ParkingDistance), i);
        }

        slicer.currentSliceIndex = current;
        return "Removing the cut";
    }

    public string MarkerHere()
    {
        if (Marker is not { } marker)
        {
            return "There is no marker here";
        }

        return marker.PlaceAtFingertip() ? "Putting the marker at your fingertip" : "Point at the model with your right hand, then say \"marker here\"";
    }

    public string MarkerAway()
    {
        if (Marker is not { } marker)
        {
            return "There is no marker here";
        }

        marker.PutAway();
        return "Putting the marker away";
    }

    public string Play(int clip, string name)
    {
        if (Screen is not { } screen)
        {
            return "There is no screen here";
        }

        if (screen.isPlaying && screen.currentIdx == clip && screen.player is { IsPlaying: true })
        {
            return $"The {name} video is already playing";
        }

        // The screen's press toggles; only a clip that does not play now may be pressed, or the press would stop it.
        screen.PlayClip(clip);
        return $"Playing the {name} video";
    }

    public string StopVideo()
    {
        if (Screen is not { } screen || !screen.isPlaying || screen.player is not { } player || screen.currentIdx >= screen.clips.Count)
        {
            return "No video is playing";
        }

        if (player.HasEnded)
        {
            return "The video has already ended";
        }

        if (!player.IsPlaying)
        {
            // A paused clip would start again from its beginning on a press: it plays on first, then the press stops it.
            PauseResume(screen);
        }

        screen.PlayClip(screen.currentIdx);
        return "Stopping the video";
    }

    public string Pause(bool pause)
    {
        if (Screen is not { } screen || !screen.isPlaying || screen.player is not { } player || player.HasEnded)
        {
            return "No video is playing";
        }

        if (player.IsPlaying != pause)
        {
            return pause ? "The video is already paused" : "The video is not paused";
        }

        PauseResume(screen);
        return pause ? "Pausing the video" : "Resuming the video";
    }

    public string Skip(bool forward)
    {
        if (Screen is not { } screen || !screen.isPlaying || screen.player is null)
        {
            return "No video is playing";
        }

        screen.SkipSeconds(forward ? SkipSeconds : -SkipSeconds);
        Receiver?.SendVideoControl(forward ? "skipforward" : "skipback");
        return string.Create(CultureInfo.InvariantCulture, $"Skipping {(forward ? "forward" : "back")} {SkipSeconds:0} seconds");
    }

    /// <summary>Steps the slideshow by <paramref name="step"/>, or shows slide <paramref name="number"/> (from 1), starting the slideshow if it is not showing.</summary>
    public string Slide(int step, int? number)
    {
        if (Screen is not { } screen || screen.slides.Count == 0)
        {
            return "There are no slides here";
        }

        if (number is { } n && (n < 1 || n > screen.slides.Count))
        {
            return string.Create(CultureInfo.InvariantCulture, $"There is no slide {n}: the slideshow has {screen.slides.Count}");
        }

        if (!screen.InSlideshow)
        {
            screen.PlayClip(screen.clips.Count);
            if (number is null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"Showing the slideshow, slide {screen.slideIndex + 1}");
            }
        }

        if (number is { } wanted)
        {
            screen.GoToSlide(wanted - 1);
        }
        else if (step > 0)
        {
            screen.NextSlide();
        }
        else
        {
            screen.PrevSlide();
        }

        return string.Create(CultureInfo.InvariantCulture, $"Showing slide {screen.slideIndex + 1} of {screen.slides.Count}");
    }

    public string NextEnvironment()
    {
        if (Environment is not { SkyboxMats.Count: > 0 } environment)
        {
            return "There are no environments here";
        }

        environment.Cycle();
        return InPassthrough(environment) ? "Passthrough: the room around you" : "Showing the " + environment.SkyboxMats[environment.currentSkybox].Name + " environment";
    }

    public string Passthrough(bool on)
    {
        if (Environment is not { SkyboxMats.Count: > 0 } environment)
        {
            return "There are no environments here";
        }

        if (InPassthrough(environment) == on)
        {
            return on ? "Passthrough is already on" : "Passthrough is already off";
        }

        if (on)
        {
            // The cycle's last step is passthrough: taken from its last environment, the cycle stays where the button expects it.
            environment.currentSkybox = environment.SkyboxMats.Count - 1;
        }

        environment.Cycle();
        return on ? "Passthrough on: the room around you" : "Passthrough off: the " + environment.SkyboxMats[environment.currentSkybox].Name + " environment";
    }

    private static bool InPassthrough(CycleSkybox environment) => environment.currentSkybox == environment.SkyboxMats.Count;

    private void PauseResume(VideoManager screen)
    {
        screen.PauseResumeVideo();
        Receiver?.SendVideoControl("playpause");
    }

    // A spoken cut is one deliberate change, not a stream of pinch positions: the send gate does not hold it back.
    private void Place(SliceManager slicer, Vector3 position, int index)
    {
        Receiver?.sliceCooldown = -1f;
        slicer.currentSliceIndex = index;
        slicer.AdjustSlice(position, index);
    }

    /// <summary>Forward is away from where the teacher stands at the start, toward the model; left and right as seen from there.</summary>
    private static Vector3 Toward(string toward) => toward switch
    {
        "forward" => Vector3.UnitZ,
        "back" => -Vector3.UnitZ,
        "up" => Vector3.UnitY,
        "down" => -Vector3.UnitY,
        "left" => -Vector3.UnitX,
        _ => Vector3.UnitX,
    };

    private static string Along(Vector3 direction)
        => MathF.Abs(direction.Y) > 0.5f ? "up and down" : MathF.Abs(direction.X) > 0.5f ? "left and right" : "forward and back";
}
