namespace DataTypes;

/// <summary>Which payload of a <see cref="ScreenMedia"/> counts.</summary>
public enum ScreenMediaType
{
    Video = 0,
    Slideshow = 1,
    None = 2,
}
