namespace VelaCortex.Classroom.Presentation;

/// <summary>What voice commands need of the classroom's video screen.</summary>
public interface IVideoScreen
{
    /// <summary>A clip was started and has not been stopped since (also while paused or ended).</summary>
    bool IsPlaying { get; }

    /// <summary>The index given to the latest <see cref="PlayClip"/>.</summary>
    int CurrentIndex { get; }

    /// <summary>Starts clip <paramref name="idx"/>, or stops it when it is the one playing.</summary>
    void PlayClip(int idx);
}
