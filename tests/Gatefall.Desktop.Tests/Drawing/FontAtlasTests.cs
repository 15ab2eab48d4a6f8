/*
 * Checks how PreparedFont.WithMipmaps builds the chain of smaller font atlas images, and that it
 * hands back an unsupported format untouched. Images live in unmanaged memory, so each test
 * unloads its result in a finally block.
 */
using Gatefall.Desktop.Drawing;
using Raylib_cs;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed unsafe class FontAtlasTests
{
    [Fact]
    public void The_atlas_carries_every_smaller_copy_each_the_rounded_average_of_the_one_above()
    {
        // 4x2 grey-alpha: two bytes a pixel.
        byte[] pixels = [0, 255, 10, 255, 20, 0, 31, 0, 200, 255, 50, 255, 1, 0, 2, 0];
        var image = Make(pixels, 4, 2, PixelFormat.UncompressedGrayAlpha);

        var mipped = PreparedFont.WithMipmaps(image);
        try
        {
            // 4x2, 2x1, 1x1.
            Assert.Equal(3, mipped.Mipmaps);
            var data = new ReadOnlySpan<byte>(mipped.Data, (8 + 2 + 1) * 2);
            Assert.Equal(pixels, data[..16].ToArray());
            // Each channel is averaged by itself. Left grey is (0 + 10 + 200 + 50) / 4 = 65; right
            // is 54 / 4 = 13.5, rounded up to 14. The last level then gets 39.5 and 127.5, rounded
            // to 40 and 128.
            Assert.Equal([65, 255, 14, 0], data.Slice(16, 4).ToArray());
            Assert.Equal([40, 128], data.Slice(20, 2).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(mipped);
        }
    }

    [Fact]
    public void An_atlas_in_a_format_it_does_not_know_is_left_for_the_card_to_shrink()
    {
        var image = Make(new byte[4 * 4 * 4], 4, 4, PixelFormat.UncompressedR8G8B8A8);

        var same = PreparedFont.WithMipmaps(image);
        try
        {
            Assert.Equal(1, same.Mipmaps);
            Assert.True(same.Data == image.Data);
        }
        finally
        {
            Raylib.UnloadImage(same);
        }
    }

    private static Image Make(byte[] pixels, int width, int height, PixelFormat format)
    {
        // Raylib's own allocator is needed because UnloadImage frees this pointer.
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
    }
}
