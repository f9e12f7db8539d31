using System.Runtime.CompilerServices;
using VelaCortex.Engine;

namespace DataTypes;

/// <summary>One media value for the media player: a clip, a slideshow or nothing, as <see cref="Type"/> says.</summary>
public struct ScreenMedia : IEquatable<ScreenMedia>
{
    public ScreenMediaType Type;
    public VideoClip? video;
    public Slideshow slideshow;

    public static bool operator ==(ScreenMedia left, ScreenMedia right) => left.Equals(right);

    public static bool operator !=(ScreenMedia left, ScreenMedia right) => !left.Equals(right);

    public readonly bool Equals(ScreenMedia other)
        => Type == other.Type && ReferenceEquals(video, other.video) && slideshow.Equals(other.slideshow);

    public override readonly bool Equals(object? obj) => obj is ScreenMedia other && Equals(other);

    public override readonly int GetHashCode()
        => HashCode.Combine((int)Type, RuntimeHelpers.GetHashCode(video), slideshow.GetHashCode());
}
