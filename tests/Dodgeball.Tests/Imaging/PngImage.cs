/*
 * Decodes a PNG file into rows of RGBA bytes so that tests can look at single pixels. Read walks
 * the file's chunks, takes the size and format from IHDR and joins the IDAT data, then inflates
 * it, lets Unfilter undo the row filters and has ToRgba widen RGB to four channels. Formats it
 * does not handle end in an InvalidDataException. The finished image cannot be changed from
 * outside.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Dodgeball.Tests.Imaging;

/// <summary>
/// A decoded 8-bit RGB or RGBA PNG, enough to read back the window's screenshots (non-interlaced,
/// all five row filters).
/// </summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Four bytes per pixel, rows from top to bottom without padding.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel <paramref name="x"/> from the left and <paramref name="y"/> from the top, as 0 … 1 floats.</summary>
    public Engine.Color this[int x, int y]
    {
        get
        {
            // In an image 10 pixels wide, x 3 and y 2 give (2 * 10 + 3) * 4 = 92. Since x is not
            // checked against Width, callers must keep it in range or they read from the next row.
            var i = (y * Width + x) * 4;
            return new Engine.Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
        }
    }

    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan().StartsWith(Signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so the pieces are joined before
        // inflating.
        using var compressed = new MemoryStream();
        for (var at = Signature.Length; at + 8 <= file.Length;)
        {
            // A chunk is a big-endian length, a four-letter type, the data and a four-byte
            // checksum; the length counts the data alone.
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // In IHDR, byte 8 is the bit depth, 9 the colour type and 12 the interlace method.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced images are read.");
                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    var other => throw new InvalidDataException($"Colour type {other} is not read."),
                };
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum. IHDR with its 13 bytes moves the position
            // from 8 to 33.
            at += 12 + length;
        }
        // Writing left the position at the end, where the inflater would find nothing.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row starts with one filter byte, so an RGB row of 100 pixels takes 301 bytes.
        var raw = new byte[height * (stride + 1)];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, ToRgba(Unfilter(raw, width, height, channels), width * height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[height * stride];
        for (var row = 0; row < height; row++)
        {
            var filter = raw[row * (stride + 1)];
            var source = raw.AsSpan(row * (stride + 1) + 1, stride);
            var line = pixels.AsSpan(row * stride, stride);
            // The row above the first one counts as zeros.
            var above = row == 0 ? new byte[stride] : pixels.AsSpan((row - 1) * stride, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbour is the same channel one pixel back, already decoded, and 0 for the
                // first pixel of a row.
                int left = i >= channels ? line[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row filter {filter} does not exist."),
                };
                // The sum wraps at 256 as the format requires: 200 + 100 gives 44.
                line[i] = (byte)(source[i] + predictor);
            }
        }
        return pixels;
    }

    private static int Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        int toLeft = Math.Abs(estimate - left), toUp = Math.Abs(estimate - up), toUpLeft = Math.Abs(estimate - upLeft);
        // Picks the neighbour nearest to the estimate, with ties going to left, then up. For left
        // 10, up 20 and upLeft 15 the estimate is 15, so upLeft wins.
        return toLeft <= toUp && toLeft <= toUpLeft ? left : toUp <= toUpLeft ? up : upLeft;
    }

    private static byte[] ToRgba(byte[] pixels, int count, int channels)
    {
        if (channels == 4) return pixels;
        var rgba = new byte[count * 4];
        for (var p = 0; p < count; p++)
        {
            pixels.AsSpan(p * 3, 3).CopyTo(rgba.AsSpan(p * 4));
            // RGB files have no alpha, so the pixel is made opaque.
            rgba[p * 4 + 3] = 255;
        }
        return rgba;
    }
}
