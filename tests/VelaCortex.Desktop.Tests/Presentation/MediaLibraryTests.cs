using VelaCortex.Desktop.Assets;

namespace VelaCortex.Desktop.Tests.Presentation;

[Collection(RaylibCollection.Name)]
public sealed class MediaLibraryTests : IDisposable
{
    private readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    [Fact]
    public void The_manifest_gives_named_clips_decoded_slides_and_panoramas()
    {
        var library = _media.Load();

        Assert.Equal(MediaFixture.ClipNames, library.Clips.Select(c => c.Name));
        Assert.All(library.Clips, c => Assert.Equal(MediaFixture.ClipSeconds, c.LengthSeconds));
        Assert.Equal(Path.Combine(_media.Root, "clips", "0.mp4"), library.Clips[0].Path);
        Assert.Equal("Demo Sagittal sweep", library.DemoClips[2].Name);
        Assert.Equal(["Slide 1", "Slide 2", "Slide 3"], library.Slides.Select(s => s.Name));

        // The pictures are decoded when first drawn, and then as the files hold them.
        Assert.All(library.Slides.Concat(library.Environments.Select(e => e.Panorama!)), picture => Assert.False(picture.HasPixels, picture.Name));
        var slide = library.Slides[1];
        Assert.Equal((8, 4), (slide.Width, slide.Height));
        var expected = MediaFixture.SlideColors[1];
        Assert.Equal(new byte[] { expected.R, expected.G, expected.B, 255 }, slide.Pixels[..4]);
        Assert.Equal(MediaFixture.EnvironmentNames, library.Environments.Select(e => e.Name));
        Assert.Equal(MediaFixture.PanoramaColors[2].B, library.Environments[2].Panorama!.Pixels[2]);

        // The fixture ships no clip files: each missing one is named, and nothing else is reported.
        Assert.Equal(6, library.Problems.Count);
        Assert.All(library.Problems, p => Assert.Contains(".mp4", p, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_or_undecodable_slide_or_panorama_is_named_and_keeps_its_place()
    {
        File.Delete(Path.Combine(_media.Root, "slides", "1.png"));
        File.WriteAllText(Path.Combine(_media.Root, "sky", "0.png"), "not a picture");

        var library = _media.Load();

        Assert.Equal(3, library.Slides.Count);
        Assert.Equal("Slide 2", library.Slides[1].Name);
        Assert.Equal(MediaLibrary.BlankSlideShade, library.Slides[1].Pixels[0]);
        Assert.Null(library.Environments[0].Panorama);
        Assert.NotNull(library.Environments[1].Panorama);
        Assert.Contains(library.Problems, p => p.Contains(Path.Combine(_media.Root, "slides", "1.png"), StringComparison.Ordinal) && p.Contains("missing", StringComparison.Ordinal));
        Assert.Contains(library.Problems, p => p.Contains(Path.Combine(_media.Root, "sky", "0.png"), StringComparison.Ordinal) && p.Contains("cannot be decoded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_whose_data_is_damaged_behind_a_sound_header_shows_a_grey_card_of_its_size_when_drawn()
    {
        var path = Path.Combine(_media.Root, "slides", "2.png");
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);

        var slide = _media.Load().Slides[2];

        Assert.Equal((8, 4), (slide.Width, slide.Height));
        Assert.Equal(8 * 4 * 4, slide.Pixels.Length);
        Assert.Equal(new byte[] { MediaLibrary.BlankSlideShade, MediaLibrary.BlankSlideShade, MediaLibrary.BlankSlideShade, 255 }, slide.Pixels[..4]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"clips\": [ { \"name\": 3 } ] }")]
    [InlineData("")]
    public void Without_a_readable_manifest_the_library_is_empty_and_says_why(string? manifest)
    {
        var path = Path.Combine(_media.Root, MediaManifest.FileName);
        if (manifest is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, manifest);
        }

        var library = _media.Load();

        Assert.Empty(library.Clips);
        Assert.Empty(library.Slides);
        Assert.Empty(library.Environments);
        Assert.Contains(path, Assert.Single(library.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_without_a_file_keeps_its_place_and_is_named()
    {
        _media.WriteManifest(new { clips = new object[] { new { name = "No file", lengthSeconds = 3.0 } }, demoClips = new object[] { new { name = "Demo", file = "clips/d.mp4", lengthSeconds = 3.0 } } });

        var library = _media.Load();

        Assert.Equal("No file", Assert.Single(library.Clips).Name);
        Assert.Null(library.Clips[0].Path);
        Assert.Contains(library.Problems, p => p.Contains("\"No file\"", StringComparison.Ordinal) && p.Contains("names no file", StringComparison.Ordinal));
    }
}
