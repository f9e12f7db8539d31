namespace VelaCortex.Testing;

/// <summary>What surrounds a spoken utterance in its sound file.</summary>
public enum NoiseFloor
{
    /// <summary>Exact zeros before and after the words, as no microphone records.</summary>
    DigitalSilence,

    /// <summary>A quiet classroom: pink noise at -50 dBFS under the words and around them.</summary>
    QuietRoom,

    /// <summary>A busy room: pink noise 15 dB below the speech's level.</summary>
    Noisy15Db,
}
