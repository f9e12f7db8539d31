namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Each speaker's gains, set once a frame by the headset (which knows where everyone stands) and read on the audio thread
/// by the mixer; a speaker not placed is heard straight ahead.
/// </summary>
public sealed class VoicePlacement
{
    private volatile IReadOnlyDictionary<uint, StereoGain> _gains = new Dictionary<uint, StereoGain>();

    /// <summary>Replaces every speaker's gain at once.</summary>
    public void Place(IReadOnlyDictionary<uint, StereoGain> gains) => _gains = gains ?? throw new ArgumentNullException(nameof(gains));

    public StereoGain GainOf(uint session) => _gains.TryGetValue(session, out var gain) ? gain : StereoGain.Centre;
}
