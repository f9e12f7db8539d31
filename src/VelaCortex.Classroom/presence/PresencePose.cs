using System.Numerics;

namespace VelaCortex.Classroom.Presence;

/// <summary>
/// Where a person is: the head (its +z is the face's direction), both index fingertips, and the pointing ray from the
/// dominant fingertip when the person points. World space, metres.
/// </summary>
public readonly record struct PresencePose(
    Vector3 HeadPosition,
    Quaternion HeadRotation,
    Vector3 LeftHand,
    Vector3 RightHand,
    bool Pointing,
    Vector3 RayDirection,
    float RayLength)
{
    /// <summary>Where the face looks.</summary>
    public Vector3 Gaze => Vector3.Transform(Vector3.UnitZ, HeadRotation);

    /// <summary>Where the pointing ray ends; the head's position when not pointing.</summary>
    public Vector3 RayEnd(bool rightHanded) => Pointing ? (rightHanded ? RightHand : LeftHand) + (RayDirection * RayLength) : HeadPosition;

    /// <summary>A pose part of the way from this one to <paramref name="to"/>.</summary>
    public PresencePose Toward(in PresencePose to, float amount)
    {
        var t = Math.Clamp(amount, 0f, 1f);
        return new PresencePose(
            Vector3.Lerp(HeadPosition, to.HeadPosition, t),
            Quaternion.Slerp(HeadRotation, to.HeadRotation, t),
            Vector3.Lerp(LeftHand, to.LeftHand, t),
            Vector3.Lerp(RightHand, to.RightHand, t),
            to.Pointing,
            to.Pointing && Pointing ? Vector3.Normalize(Vector3.Lerp(RayDirection, to.RayDirection, t)) : to.RayDirection,
            to.Pointing && Pointing ? RayLength + ((to.RayLength - RayLength) * t) : to.RayLength);
    }

    /// <summary>Whether this pose differs from <paramref name="other"/> by more than the wire can tell or a viewer could see.</summary>
    public bool DiffersFrom(in PresencePose other, float metres, float radians)
    {
        if (Pointing != other.Pointing
            || Vector3.DistanceSquared(HeadPosition, other.HeadPosition) > metres * metres
            || Vector3.DistanceSquared(LeftHand, other.LeftHand) > metres * metres
            || Vector3.DistanceSquared(RightHand, other.RightHand) > metres * metres)
        {
            return true;
        }

        var dot = Math.Abs(Quaternion.Dot(HeadRotation, other.HeadRotation));
        if (2f * MathF.Acos(Math.Min(dot, 1f)) > radians)
        {
            return true;
        }

        return Pointing && (Vector3.Dot(RayDirection, other.RayDirection) < MathF.Cos(radians) || Math.Abs(RayLength - other.RayLength) > metres);
    }
}
