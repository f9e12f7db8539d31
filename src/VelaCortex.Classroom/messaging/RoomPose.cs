using System.Numerics;

namespace VelaCortex.Classroom.Messaging;

/// <summary>
/// What a received marker pose may be: a position inside the classroom and a rotation of length 1. Anything else comes
/// from a faulty or hostile client and would throw the marker out of sight, or poison its transform with infinities.
/// </summary>
public static class RoomPose
{
    /// <summary>
    /// The room's corners: the classroom is 8 m wide, 9 m deep and 3.2 m high, its floor at height 0; 2 m to spare on each
    /// side, since a headset's tracking may put its floor and centre a little elsewhere.
    /// </summary>
    public static readonly Vector3 Minimum = new(-6f, -2f, -5f);

    public static readonly Vector3 Maximum = new(6f, 5.2f, 8f);

    /// <summary>The wire's five decimals leave a unit rotation this far from length 1; nearer ones are taken as sent.</summary>
    public const double RoundingTolerance = 1e-3;

    /// <summary>Rotations nearer to length 1 than this are normalised; farther ones are no rotation and are refused.</summary>
    public const double LengthTolerance = 0.1;

    /// <summary><paramref name="value"/> as coordinate <paramref name="axis"/> (0 x, 1 y, 2 z) of a position, or a <see cref="FormatException"/> when it lies outside the room.</summary>
    public static float Coordinate(float value, int axis, string what)
    {
        var low = Minimum[axis];
        var high = Maximum[axis];
        return value >= low && value <= high
            ? value
            : throw new FormatException($"The {what} {value:G5} lies outside the room ({low:0.#} to {high:0.#}).");
    }

    public static Vector3 Position(Vector3 value, string what)
        => new(Coordinate(value.X, 0, what + " x"), Coordinate(value.Y, 1, what + " y"), Coordinate(value.Z, 2, what + " z"));

    /// <summary>
    /// <paramref name="value"/> as a rotation: as sent when it is of length 1 to the wire's precision, normalised when it is
    /// a little off, and a <see cref="FormatException"/> when it is far off (a zero or huge quaternion is no rotation).
    /// </summary>
    public static Quaternion Rotation(Quaternion value, string what)
    {
        // In double: the squares of components near float's largest value would overflow.
        var length = Math.Sqrt(((double)value.X * value.X) + ((double)value.Y * value.Y) + ((double)value.Z * value.Z) + ((double)value.W * value.W));
        var off = Math.Abs(length - 1);
        if (off <= RoundingTolerance)
        {
            return value;
        }

        return off <= LengthTolerance
            ? Quaternion.Normalize(value)
            : throw new FormatException($"The {what} is no rotation: its length is {length:G3}, not 1.");
    }
}
