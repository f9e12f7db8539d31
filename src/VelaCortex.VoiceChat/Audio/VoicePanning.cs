using System.Numerics;

namespace VelaCortex.VoiceChat.Audio;

/// <summary>
/// Where a speaker's voice comes from, for a listener: panned towards the side the speaker stands on (seen from the
/// listener's head, heights left out) and quieter with distance. A classroom must still hear its teacher across the
/// room, so the far ear keeps some of the voice and distance takes away at most <see cref="FarthestGain"/>'s worth.
/// </summary>
public static class VoicePanning
{
    /// <summary>Nearer than this the voice is as loud as sent.</summary>
    public const float NearMetres = 1.5f;

    /// <summary>The least a distance leaves of a voice.</summary>
    public const float FarthestGain = 0.35f;

    /// <summary>What the ear away from a speaker standing square to one side keeps.</summary>
    public const float FarEarGain = 0.25f;

    /// <param name="listener">The listener's head position.</param>
    /// <param name="listenerRight">The listener's right, a unit vector.</param>
    /// <param name="speaker">The speaker's head position.</param>
    public static StereoGain Of(Vector3 listener, Vector3 listenerRight, Vector3 speaker)
    {
        var toSpeaker = speaker - listener;
        toSpeaker.Y = 0;
        var right = listenerRight with { Y = 0 };
        var distance = toSpeaker.Length();
        if (distance < 1e-4f || right.LengthSquared() < 1e-8f)
        {
            return StereoGain.Centre;
        }

        // -1 square to the left, 0 ahead or behind, 1 square to the right.
        var side = Math.Clamp(Vector3.Dot(toSpeaker / distance, Vector3.Normalize(right)), -1f, 1f);
        var loudness = Math.Max(FarthestGain, Math.Min(1f, NearMetres / distance));
        var left = 1f - ((1f - FarEarGain) * Math.Max(0f, side));
        var rightEar = 1f - ((1f - FarEarGain) * Math.Max(0f, -side));
        return new StereoGain(loudness * left, loudness * rightEar);
    }
}
