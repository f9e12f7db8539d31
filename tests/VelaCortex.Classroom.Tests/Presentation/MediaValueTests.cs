using DataTypes;
using VelaCortex.Engine;

namespace VelaCortex.Classroom.Tests.Presentation;

public class MediaValueTests
{
    private static readonly List<Texture2D> Slides = [new("Slide 0", 1, 1)];
    private static readonly List<Texture2D> SameSlidesOtherList = [.. Slides];
    private static readonly List<float> Delays = [1f];
    private static readonly VideoClip Clip = new("Axial sweep", 12);

    public static TheoryData<string, ScreenMedia, ScreenMedia, bool> Pairs => new()
    {
        { "same lists and flags", Show(Slides, Delays), Show(Slides, Delays), true },
        { "same textures in another list", Show(Slides, Delays), Show(SameSlidesOtherList, Delays), false },
        { "delays absent on both", Show(Slides, null), Show(Slides, null), true },
        { "delays absent on one", Show(Slides, null), Show(Slides, Delays), false },
        { "loop differs", Show(Slides, Delays), Show(Slides, Delays, loop: true), false },
        { "autoplay differs", Show(Slides, Delays), Show(Slides, Delays) with { slideshow = new Slideshow { Autoplay = true, slides = Slides, delays = Delays } }, false },
        { "same clip", new ScreenMedia { video = Clip }, new ScreenMedia { video = Clip }, true },
        { "equal-looking clips", new ScreenMedia { video = Clip }, new ScreenMedia { video = new VideoClip("Axial sweep", 12) }, false },
        { "type differs", new ScreenMedia { Type = ScreenMediaType.None }, new ScreenMedia(), false },
        { "zero values", new ScreenMedia(), new ScreenMedia(), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Media_values_are_equal_by_type_clip_identity_flags_and_list_identity(string kind, ScreenMedia a, ScreenMedia b, bool equal)
    {
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals((object)b));
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }

        _ = kind; // names the case in the test list
    }

    [Fact]
    public void A_value_is_not_equal_to_an_object_of_another_type()
    {
        var media = new ScreenMedia();
        Assert.False(media.Equals((object)media.slideshow));
        Assert.False(media.slideshow.Equals(null));
        Assert.False(media.Equals("Video"));
    }

    private static ScreenMedia Show(List<Texture2D> slides, List<float>? delays, bool loop = false)
        => new() { Type = ScreenMediaType.Slideshow, slideshow = new Slideshow { Loop = loop, slides = slides, delays = delays } };
}
