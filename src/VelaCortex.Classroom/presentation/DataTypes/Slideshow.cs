using System.Runtime.CompilerServices;
using VelaCortex.Engine;

namespace DataTypes;

/// <summary>
/// Slides to step through by hand. <see cref="Autoplay"/> and <see cref="delays"/> travel with the value and take part in
/// equality only; nothing advances slides by time. Lists are compared by identity, not element by element.
/// </summary>
public struct Slideshow : IEquatable<Slideshow>
{
    public bool Autoplay;
    public bool Loop;
    public List<Texture2D>? slides;
    public List<float>? delays;

    public static bool operator ==(Slideshow left, Slideshow right) => left.Equals(right);

    public static bool operator !=(Slideshow left, Slideshow right) => !left.Equals(right);

    public readonly bool Equals(Slideshow other)
        => Autoplay == other.Autoplay
            && Loop == other.Loop
            && ReferenceEquals(slides, other.slides)
            && ReferenceEquals(delays, other.delays);

    public override readonly bool Equals(object? obj) => obj is Slideshow other && Equals(other);

    public override readonly int GetHashCode()
        => HashCode.Combine(Autoplay, Loop, RuntimeHelpers.GetHashCode(slides), RuntimeHelpers.GetHashCode(delays));
}
