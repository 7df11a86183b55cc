/*
 * Encodes generated pictures into memory and examines the bytes in two independent ways: a
 * separate decoder compares the pixels, and a small chunk walker checks lengths, order and
 * checksums. Noise gives data that hardly compresses, which forces several data chunks, while the
 * gradient gives data that should shrink well. The walker relies on Crc32, so that type is also
 * tested on its own against known values.
 */
using System.Buffers.Binary;
using System.Text;
using Qor.Engine.Geometry;
using Qor.Engine.Imaging;
using StbImageSharp;

namespace Qor.Engine.Tests.Imaging;

public class PngWriterTests
{
    /// <summary>
    /// The seed fixes the pixels, so a failing picture comes back the same on the next run.
    /// </summary>
    private static Color32[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        return pixels;
    }

    /// <summary>A smooth picture with hard edges, like a shaded map.</summary>
    private static Color32[] Gradient(int width, int height)
    {
        var pixels = new Color32[width * height];
        // The left third has a hard step in blue every 100 rows, from 199 back to 100. At width 1
        // the third is 0 pixels wide, so the whole picture takes the right-hand formula.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = x < width / 3 ? new Color32(20, 40, (byte)(100 + y % 100)) : new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), 128);
        return pixels;
    }

    private static byte[] Encode(Color32[] pixels, int width, int height)
    {
        using var stream = new MemoryStream();
        PngWriter.Write(stream, pixels, width, height);
        return stream.ToArray();
    }

    /// <summary>
    /// Expects a complete file: it reads each chunk at the place the previous length points to, so
    /// a wrong length makes the walk fail or return nonsense types.
    /// </summary>
    private static List<(string Type, int Length, bool CrcMatches)> Chunks(byte[] png)
    {
        var chunks = new List<(string, int, bool)>();
        // The first 8 bytes are the signature, which is not a chunk.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The checksum covers the 4 type bytes and the data, but not the length field in front
            // of them.
            chunks.Add((type, length, stored == Crc32.Compute(png.AsSpan(at + 4, 4 + length))));
            // Length, type and checksum take 4 bytes each, so even an empty chunk such as IEND
            // moves on by 12.
            at += 12 + length;
        }
        return chunks;
    }

    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("", 0u)]
    public void Crc32MatchesTheStandardCheckValues(string text, uint expected)
    {
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

        // Fed in pieces it gives the same value as in one go.
        var crc = new Crc32();
        // One byte per call is the finest split. The empty text makes no call at all, so a new
        // Crc32 must already give 0.
        foreach (byte b in Encoding.ASCII.GetBytes(text)) crc.Append([b]);
        Assert.Equal(expected, crc.Value);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 3, false)]
    [InlineData(200, 200, false)]
    [InlineData(257, 129, true)]
    public void AnIndependentDecoderReadsBackEveryPixel(int width, int height, bool noisy)
    {
        var pixels = noisy ? Noise(width, height, width) : Gradient(width, height);
        var png = Encode(pixels, width, height);

        // Asking for RGB fixes the output at three bytes per pixel, which the index 3 * i below
        // depends on.
        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        for (int i = 0; i < pixels.Length; i++)
        {
            var expected = pixels[i];
            var actual = new Color32(decoded.Data[3 * i], decoded.Data[3 * i + 1], decoded.Data[3 * i + 2]);
            Assert.True(expected == actual, $"pixel {i % width}, {i / width}: {actual} instead of {expected}");
        }
    }

    [Fact]
    public void ChunksAreInOrderWithValidChecksumsAndLargeDataIsSplit()
    {
        // 300 x 300 noise does not compress: over 256 KB of image data, so several data chunks.
        var png = Encode(Noise(300, 300, 1), 300, 300);
        var chunks = Chunks(png);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], png[..8]);
        Assert.All(chunks, c => Assert.True(c.CrcMatches, $"{c.Type} has a wrong checksum"));
        Assert.Equal("IHDR", chunks[0].Type);
        Assert.Equal(13, chunks[0].Length);
        Assert.Equal("IEND", chunks[^1].Type);
        // The samples alone are 300 * 300 * 3 = 270,000 bytes, and a chunk may hold at most
        // 65,536.
        Assert.True(chunks.Count(c => c.Type == "IDAT") > 1);
        Assert.All(chunks.Where(c => c.Type == "IDAT"), c => Assert.InRange(c.Length, 1, 1 << 16));
        // 8 bits per sample, RGB, deflate, adaptive filtering, no interlace.
        Assert.Equal([8, 2, 0, 0, 0], png[(8 + 8 + 8)..(8 + 8 + 13)]);
    }

    [Fact]
    public void SmoothPicturesCompressWell()
    {
        var png = Encode(Gradient(512, 512), 512, 512);
        // The limit is a tenth of the raw samples: 786,432 / 10 = 78,643 bytes.
        Assert.True(png.Length < 512 * 512 * 3 / 10, $"{png.Length} bytes for 786 KB of pixels");
    }

    /// <summary>
    /// In the first two cases the pixel count fits the size, so the zero side alone must be
    /// refused; the third has 3 pixels for 4 places.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(2, 2, 3)]
    public void WrongSizesAreRefusedBeforeAnythingIsWritten(int width, int height, int pixelCount)
    {
        using var stream = new MemoryStream();
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Write(stream, new Color32[pixelCount], width, height));
        // The size check has to come before the signature is written, or a refused picture would
        // leave a broken start in the stream.
        Assert.Equal(0, stream.Length);
    }
}
