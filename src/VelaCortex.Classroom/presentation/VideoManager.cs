using System.Globalization;
using VelaCortex.Classroom.Messaging;
using VelaCortex.Classroom.Rooms;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// The classroom's screen: one button per clip and a slideshow button. A clip's button starts it, or stops it while it
/// plays; the slideshow button starts or ends the slideshow. The teacher's choices are published, and students' dispatch
/// calls the same operations, so every screen follows the teacher's. Demo mode plays the demo clips instead.
/// </summary>
public sealed class VideoManager : Component
{
    public VideoPlayer? player;
    public List<TextLabel> buttonLabels = [];
    public List<VideoClip> clips = [];
    public List<VideoClip> demoClips = [];
    public TeachingManager? typeMan;
    public MQTTReceiver? mqtt;
    public MeshRenderer? videoRenderer;
    public MeshRenderer? slideshowRenderer;
    public List<ButtonColorVisual> boxPropertySetters = [];
    public List<RoundedBoxProperties?> boxProperties = [];
    public Color playColor = Color.White;
    public Color stopColor = Color.White;
    public bool isPlaying;
    public int currentIdx;
    public int lastIdx;
    public List<Texture2D> slides = [];
    public int slideIndex;
    public TextLabel? slideshowButton;
    public bool demoMode;
    public Transform? VideoControls;

    private bool _inSlideshow;

    public VideoManager() => Sync = new VideoSync(this);

    /// <summary>The clip's position on the wire: the teacher's beats, the students' corrections.</summary>
    public VideoSync Sync { get; }

    /// <summary>The slideshow is showing.</summary>
    public bool InSlideshow => _inSlideshow;

    private bool IsTeacher => typeMan is { userIsTeacher: true };

    private List<VideoClip> ActiveClips => demoMode ? demoClips : clips;

    /// <summary>A press of video button <paramref name="idx"/>, or of the slideshow button when it equals the clip count.</summary>
    public void PlayClip(int idx)
    {
        lastIdx = currentIdx;
        currentIdx = idx;
        player?.Time = 0;
        var n = clips.Count;

        // A negative index or one past the slideshow button names no button; neither may reach the lists.
        if (idx > n || idx < 0 || (idx < n && idx >= ActiveClips.Count))
        {
            Log.Error("Error: VideoManager index out of bounds!");
            return;
        }

        if (idx == n)
        {
            if (_inSlideshow)
            {
                GoToSlide(-1);
            }
            else
            {
                StartSlideshow();
            }

            return;
        }

        if (IsTeacher)
        {
            Log.Info("Sending video via mqtt...");
            mqtt?.SendVideo(idx);
            if (idx < buttonLabels.Count)
            {
                VideoControls?.Position = buttonLabels[idx].Transform.Position;
            }
        }

        var list = ActiveClips;
        var clip = list[idx];
        if (player is not null && ReferenceEquals(player.Clip, clip) && player.IsPlaying)
        {
            player.Stop();
            SetLabel(idx, "Start \n" + clip.Name);
            ColorButton(idx, playColor, refresh: true);
            isPlaying = false;
            return;
        }

        GoToSlide(-1);
        isPlaying = true;
        player?.Clip = clip;
        for (var i = 0; i < list.Count; i++)
        {
            SetLabel(i, "Start \n" + list[i].Name);
            ColorButton(i, playColor, refresh: true);
        }

        SetLabel(idx, "Stop \n" + clip.Name);
        ColorButton(idx, stopColor, refresh: true);
        videoRenderer?.Enabled = true;
        player?.Play();
        player?.IsLooping = false;
    }

    /// <summary>Shows slide <paramref name="slide"/> (the last one for an index past it), or ends the slideshow for a negative one.</summary>
    public void GoToSlide(int slide)
    {
        if (IsTeacher)
        {
            mqtt?.PubSlide(slide);
        }

        if (slide < 0)
        {
            _inSlideshow = false;
            slideshowButton?.Text = "Slideshow\n(-)";
            slideIndex = 0;
            slideshowRenderer?.Enabled = false;
            return;
        }

        var m = slides.Count;
        if (m == 0)
        {
            Log.Warning("The slideshow has no slides to show.");
            return;
        }

        slideIndex = Math.Min(slide, m - 1);
        slideshowRenderer?.Material.MainTexture = slides[slideIndex];
        slideshowButton?.Text = string.Create(CultureInfo.InvariantCulture, $"Slideshow\n({slideIndex + 1}/{m})");
    }

    public void NextSlide()
    {
        if (!_inSlideshow)
        {
            Log.Warning("Not in slideshow!");
            return;
        }

        GoToSlide(slides.Count == 0 ? 0 : (slideIndex + 1) % slides.Count);
    }

    public void PrevSlide()
    {
        if (!_inSlideshow)
        {
            Log.Warning("Not in slideshow!");
            return;
        }

        GoToSlide(slideIndex == 0 ? slides.Count - 1 : slideIndex - 1);
    }

    /// <summary>
    /// Pauses the playing clip, or tells the player to play; the buttons and <see cref="isPlaying"/> stay as they are.
    /// A clip at its end stays there: playing it would start it again, which only its button does.
    /// </summary>
    public void PauseResumeVideo()
    {
        if (player is null || player.HasEnded)
        {
            return;
        }

        if (player.IsPlaying)
        {
            player.Pause();
            videoRenderer?.Enabled = true;
        }
        else
        {
            player.Play();
        }
    }

    /// <summary>Stops the clip without a button's press (a late student whose teacher shows none); the next frame resets the buttons.</summary>
    public void StopClip()
    {
        if (!isPlaying)
        {
            return;
        }

        player?.Stop();
        isPlaying = false;
    }

    /// <summary>Moves the playing position by <paramref name="seconds"/>, within the clip.</summary>
    public void SkipSeconds(float seconds)
    {
        if (!isPlaying || player is null)
        {
            return;
        }

        player.Time = Math.Clamp((float)player.Time + seconds, 0f, (float)player.Length);
    }

    protected override void OnStart()
    {
        videoRenderer = player?.GetComponent<MeshRenderer>();
        videoRenderer?.Enabled = false;
        boxProperties = [.. boxPropertySetters.Select(static visual => visual.GetComponent<RoundedBoxProperties>())];
        for (var i = 0; i < buttonLabels.Count && i < clips.Count; i++)
        {
            SetLabel(i, "Start \n" + clips[i].Name);
            ColorButton(i, playColor, refresh: false);
        }
    }

    protected override void OnFrame()
    {
        slideshowRenderer?.Enabled = _inSlideshow;
        if (!isPlaying && player is { IsPlaying: false } && videoRenderer is { Enabled: true })
        {
            for (var i = 0; i < clips.Count; i++)
            {
                ResetButton(i);
            }

            videoRenderer.Enabled = false;
        }

        VideoControls?.GameObject.SetActive(isPlaying && IsTeacher);
        if (IsTeacher && Sync.Beat(Scene.Time.Time) is { } beat)
        {
            mqtt?.SendVideoSync(beat);
        }
    }

    private void StartSlideshow()
    {
        _inSlideshow = true;
        if (IsTeacher)
        {
            mqtt?.SendVideo(clips.Count);
        }

        if (player is { IsPlaying: true })
        {
            player.Pause();

            // After a press of the slideshow button lastIdx names no clip: then every clip's button is reset.
            if (lastIdx >= 0 && lastIdx < clips.Count)
            {
                ResetButton(lastIdx);
            }
            else
            {
                for (var i = 0; i < clips.Count; i++)
                {
                    ResetButton(i);
                }
            }

            isPlaying = false;
        }

        if (slides.Count > 0)
        {
            slideshowRenderer?.Material.MainTexture = slides[0];
        }

        GoToSlide(0);
    }

    private void ResetButton(int i)
    {
        SetLabel(i, "Start \n" + clips[i].Name);
        ColorButton(i, playColor, refresh: true);
    }

    private void SetLabel(int i, string text)
    {
        if (i < buttonLabels.Count)
        {
            buttonLabels[i].Text = text;
        }
    }

    private void ColorButton(int i, Color color, bool refresh)
    {
        if (i < boxPropertySetters.Count)
        {
            boxPropertySetters[i].NormalState = new ColorStateRecord(color);
        }

        if (i < boxProperties.Count && boxProperties[i] is { } box)
        {
            box.FillColor = color;
            if (refresh)
            {
                box.UpdateMaterial();
            }
        }
    }

    private EngineLog Log => Scene.Log;
}
