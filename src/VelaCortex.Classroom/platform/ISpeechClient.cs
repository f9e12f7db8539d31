namespace VelaCortex.Classroom.Platform;

/// <summary>
/// The speech-understanding client: listens for one utterance when activated, reports the running transcription while
/// the user speaks and then the understood command. Both notifications arrive on the main thread.
/// </summary>
public interface ISpeechClient
{
    /// <summary>The transcription so far of the utterance being heard or typed.</summary>
    event Action<string>? PartialTranscription;

    /// <summary>What the utterance was understood to ask for, once it is complete.</summary>
    event Action<SpeechResponse>? FinalResponse;

    /// <summary>Whether spoken commands can be heard here (a microphone or a sound file); without, they can only be typed.</summary>
    bool CanHear { get; }

    /// <summary>Starts listening for one utterance.</summary>
    void Activate();
}
