using DataTypes;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Presentation;

/// <summary>
/// A display of its own for one media value at a time: a clip on its player, or slides stepped by hand with a sound per
/// step. Assigning <see cref="currentMedia"/> starts it; the surface shows only while the media is actually showing.
/// </summary>
public sealed class MediaMan : Component
{
    public VideoPlayer? vidPlayer;
    public MeshRenderer? displayRenderer;
    public AudioSource? slideAudio;

    private ScreenMedia _current;
    private int _currentSlide;
    private bool _slideshowInProgress;

    /// <summary>The media being shown; assigning a value, the current one too, starts it.</summary>
    public ScreenMedia currentMedia
    {
        get => _current;
        set
        {
            _current = value;
            StartPlayback();
        }
    }

    public bool SlideshowInProgress => _slideshowInProgress;

    private int SlideCount => _current.slideshow.slides?.Count ?? 0;

    public void NextSlide()
    {
        Log.Info("Next slide! In progress: " + (_slideshowInProgress ? "True" : "False"));
        _currentSlide++;
        if (_current.Type != ScreenMediaType.Slideshow || SlideCount == 0)
        {
            Log.Info(_current.Type.ToString());
            EndSlideshow();
            return;
        }

        if (_currentSlide >= SlideCount)
        {
            if (!_current.slideshow.Loop)
            {
                EndSlideshow();
                return;
            }

            _currentSlide = 0;
        }

        ShowSlide();
        slideAudio?.Play();
    }

    public void PrevSlide()
    {
        _currentSlide--;
        if (_current.Type != ScreenMediaType.Slideshow || SlideCount == 0)
        {
            EndSlideshow();
            return;
        }

        if (_currentSlide < 0)
        {
            _currentSlide = _current.slideshow.Loop ? SlideCount - 1 : 0;
        }

        ShowSlide();
        slideAudio?.Play();
    }

    public void GoToSlide(int slideIdx)
    {
        if (!_slideshowInProgress)
        {
            Log.Warning("You should not see this! There is no slideshow in progress but you called GoToSlide!");
            return;
        }

        if (slideIdx < 0)
        {
            _slideshowInProgress = false;
            return;
        }

        _currentSlide = Math.Min(slideIdx, SlideCount - 1);
        ShowSlide();
    }

    protected override void OnFrame()
    {
        if (displayRenderer is null)
        {
            return;
        }

        displayRenderer.Enabled = _current.Type switch
        {
            ScreenMediaType.None => false,
            ScreenMediaType.Video => vidPlayer is { IsPlaying: true },
            _ => _slideshowInProgress,
        };
    }

    private void StartPlayback()
    {
        Log.Info("Starting media playback.");
        switch (_current.Type)
        {
            case ScreenMediaType.Video:
                if (vidPlayer is not null)
                {
                    vidPlayer.Clip = _current.video;
                    vidPlayer.Play();
                }

                break;
            case ScreenMediaType.Slideshow:
                _currentSlide = 0;
                StartSlideshow(_current.slideshow);
                break;
        }
    }

    private void StartSlideshow(Slideshow slides)
    {
        if (slides.slides is not { Count: > 0 } list)
        {
            Log.Warning("A slideshow without slides cannot be started.");
            return;
        }

        if (displayRenderer is not null)
        {
            displayRenderer.Material = displayRenderer.Material.Copy();
            displayRenderer.Material.MainTexture = list[0];
            displayRenderer.Enabled = true;
        }

        _slideshowInProgress = true;
    }

    private void ShowSlide()
    {
        displayRenderer?.Material.MainTexture = _current.slideshow.slides![_currentSlide];
    }

    private void EndSlideshow()
    {
        displayRenderer?.Enabled = false;
        _slideshowInProgress = false;
    }

    private EngineLog Log => Scene.Log;
}
