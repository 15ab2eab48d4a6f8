/*
 * Turns the bytes of a PNG into one colour number per pixel, so that tests can count or compare
 * colours. Read walks the chunks, taking the size and channel count from the header and gathering
 * the compressed data, then inflates it all at once. Each row then goes through Unfilter, which
 * needs the finished row above it, so rows must be decoded from top to bottom. Input it does not
 * handle ends in an exception, never in a partial image.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gatefall.Desktop.Tests.Smoke;

/// <summary>Just enough of a PNG reader to look at our own screenshots: 8-bit grey, RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>0xRRGGBB per pixel, row by row from the top (alpha dropped).</summary>
    public uint[] Pixels { get; }

    public static PngImage Read(byte[] file)
    {
        // The length is tested first because slicing eight bytes from a shorter array would throw
        // a range error instead of the intended message.
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum. The loop
        // needs 8 bytes to read the first two, and the step at the bottom is 12 plus the data
        // length, which passes over the checksum.
        while (at + 8 <= file.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    // Byte 8 of the header is the bit depth and byte 12 the interlace method. The
                    // row arithmetic further down holds only for one byte per channel and rows
                    // stored in order.
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced images are read here");
                    }

                    // The result is bytes per pixel, alpha included, because alpha takes up room
                    // in the rows even though it is dropped later. Palette images, type 3, end in
                    // the exception.
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} is not read here"),
                    };
                    break;
                case "IDAT":
                    // A PNG may split its data over several IDAT chunks that form one zlib stream,
                    // so they are joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    // Moving to the end of the file makes the loop condition false; `continue`
                    // skips the normal step to the next chunk.
                    at = file.Length;
                    continue;
            }

            at += 12 + length;
        }

        // Both sizes are still zero if no header chunk was met, and a size above the int range has
        // turned negative in the cast.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("no image header");
        }

        // Writing left the position at the end, so without this rewind the decompressor would find
        // nothing to read.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }

        var raw = inflated.ToArray();
        // Each inflated row is one filter byte followed by `stride` bytes. A 540 by 960 RGBA image
        // has a stride of 2160 and needs 960 * 2161 = 2,074,560 bytes.
        var stride = width * channels;
        if (raw.Length < height * (stride + 1))
        {
            throw new InvalidDataException("the image data is short");
        }

        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, and the copy overwrites the old contents in full.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                pixels[(y * width) + x] = channels switch
                {
                    1 or 2 => (uint)((row[p] << 16) | (row[p] << 8) | row[p]),
                    _ => (uint)((row[p] << 16) | (row[p + 1] << 8) | row[p + 2]),
                };
            }

            (previous, row) = (row, previous);
        }

        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Restores a row in place from left to right, so `row[i - bpp]` is already the finished byte
    /// of the pixel to the left. Neighbours outside the image count as zero. The cast keeps sums
    /// modulo 256: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] previous, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) / 2)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and 20 is returned. The tie order is part
    /// of the format.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
