namespace VelaCortex.Engine.Tests;

public sealed class LazyTextureTests
{
    [Fact]
    public async Task Pixels_are_made_once_at_the_first_ask_even_when_several_headsets_ask_at_once()
    {
        var made = 0;
        var seen = new byte[8][];
        using var everyoneAsked = new CountdownEvent(seen.Length);

        // The first maker holds until every headset has asked, so that they all ask while the pixels are being made.
        var texture = new Texture2D("panorama", 4, 2, () =>
        {
            Interlocked.Increment(ref made);
            Assert.True(everyoneAsked.Wait(TimeSpan.FromSeconds(10)), "not every headset asked");
            return Enumerable.Repeat((byte)7, 4 * 2 * 4).ToArray();
        });
        Assert.False(texture.HasPixels);
        Assert.Equal(0, made);

        // A thread each: on shared pool threads the holding maker could wait for an asker queued behind it.
        await Task.WhenAll(Enumerable.Range(0, seen.Length).Select(i => Task.Factory.StartNew(
            () =>
            {
                everyoneAsked.Signal();
                seen[i] = texture.Pixels;
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default)));

        Assert.Equal(1, made);
        Assert.True(texture.HasPixels);
        Assert.All(seen, pixels => Assert.Same(seen[0], pixels));
        Assert.All(seen[0], b => Assert.Equal(7, b));
    }

    [Fact]
    public void Pixels_of_the_wrong_size_are_refused_and_set_pixels_fills_a_lazy_texture()
    {
        var wrong = new Texture2D("frame", 4, 2, () => new byte[3]);
        Assert.Throws<InvalidOperationException>(() => wrong.Pixels);

        var lazy = new Texture2D("frame", 1, 1, () => new byte[4]);
        lazy.SetPixels([1, 2, 3, 4]);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, lazy.Pixels);
        Assert.Equal(1, lazy.Version);
    }

    [Fact]
    public void A_fill_for_the_next_read_runs_only_then_once_and_only_the_last_one_asked_for()
    {
        var fills = new List<byte>();
        var texture = new Texture2D("cap", 1, 1);
        var version = texture.Version;

        texture.SetPixelsWhenRead(pixels => { fills.Add(1); pixels[0] = 1; });
        texture.SetPixelsWhenRead(pixels => { fills.Add(2); pixels[0] = 2; });

        Assert.Empty(fills);
        Assert.False(texture.HasPixels);
        Assert.Equal(version + 2, texture.Version);
        Assert.Equal(2, texture.Pixels[0]);
        Assert.Equal(2, texture.Pixels[0]);
        Assert.Equal(new byte[] { 2 }, fills);

        texture.SetPixelsWhenRead(pixels => { fills.Add(3); pixels[0] = 3; });
        texture.SetPixels([9, 9, 9, 9]);
        Assert.Equal(9, texture.Pixels[0]);
        Assert.Equal(new byte[] { 2 }, fills);
    }
}
