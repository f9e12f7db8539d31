namespace VelaCortex.Engine;

/// <summary>Decodes one player's video; the host plugs one in per player. Main thread only.</summary>
public interface IVideoBackend : IDisposable
{
    void Open(VideoClip clip);

    void Play();

    void Pause();

    void Stop();

    bool IsPlaying { get; }

    double Position { get; set; }

    bool IsLooping { get; set; }

    /// <summary>Clip seconds per real second, 1 normally; a student's screen nudges it by a few percent to close a small drift.</summary>
    double Rate { get; set; }

    /// <summary>The open clip's length in seconds as the decoder finds it; the clip's own figure until then.</summary>
    double Length { get; }

    /// <summary>The clip played to its end and stopped there, its last picture kept; cleared by play, stop or a seek back.</summary>
    bool HasEnded { get; }

    /// <summary>Advances playback by a frame's real time and refreshes <paramref name="target"/> with the current picture.</summary>
    void Advance(double seconds, Texture2D? target);
}
