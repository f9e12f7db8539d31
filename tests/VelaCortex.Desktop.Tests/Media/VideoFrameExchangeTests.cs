using System.Runtime.InteropServices;
using VelaCortex.Desktop.Media;

namespace VelaCortex.Desktop.Tests.Media;

/// <summary>The decoder-to-main-thread picture exchange: newest picture once, padding rows cut off, nearest-pixel scaling.</summary>
public sealed class VideoFrameExchangeTests
{
    // A 4 by 6 decoded buffer whose pixel (x, y) holds 10 * y + x; its last two rows are the decoder's padding.
    private const int BufferWidth = 4;
    private const int BufferHeight = 6;

    public static TheoryData<int, int, int, int, uint[]> Copies => new()
    {
        { 4, 4, 4, 4, [0, 1, 2, 3, 10, 11, 12, 13, 20, 21, 22, 23, 30, 31, 32, 33] },
        { 2, 2, 4, 4, [0, 2, 20, 22] },
        { 2, 3, 0, 0, [0, 2, 20, 22, 40, 42] },
        { 3, 2, 3, 4, [0, 1, 2, 20, 21, 22] },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void The_visible_part_of_the_newest_picture_fills_the_destination(int width, int height, int visibleWidth, int visibleHeight, uint[] expected)
    {
        using var exchange = new VideoFrameExchange();
        exchange.Allocate(BufferWidth, BufferHeight);
        Write(exchange);
        exchange.Publish();
        var destination = new byte[width * height * 4];

        Assert.True(exchange.TakeNewest(destination, width, height, (visibleWidth, visibleHeight)));
        Assert.Equal(expected, MemoryMarshal.Cast<byte, uint>(destination).ToArray());
        Assert.False(exchange.TakeNewest(destination, width, height, (visibleWidth, visibleHeight)));
    }

    [Fact]
    public void Only_the_latest_of_several_pictures_is_taken()
    {
        using var exchange = new VideoFrameExchange();
        exchange.Allocate(BufferWidth, BufferHeight);
        for (var picture = 1; picture <= 3; picture++)
        {
            Marshal.Copy(Enumerable.Repeat(picture, BufferWidth * BufferHeight).ToArray(), 0, exchange.WriteBuffer, BufferWidth * BufferHeight);
            exchange.Publish();
        }

        var destination = new byte[BufferWidth * BufferHeight * 4];
        Assert.True(exchange.TakeNewest(destination, BufferWidth, BufferHeight, default));
        Assert.All(MemoryMarshal.Cast<byte, int>(destination).ToArray(), pixel => Assert.Equal(3, pixel));
        Assert.Equal(3, exchange.Delivered);
    }

    private static void Write(VideoFrameExchange exchange)
    {
        var pixels = new int[BufferWidth * BufferHeight];
        for (var y = 0; y < BufferHeight; y++)
        {
            for (var x = 0; x < BufferWidth; x++)
            {
                pixels[(y * BufferWidth) + x] = (10 * y) + x;
            }
        }

        Marshal.Copy(pixels, 0, exchange.WriteBuffer, pixels.Length);
    }
}
