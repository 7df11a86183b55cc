/*
 * Streams an image out as a PNG signature followed by IHDR, IDAT and IEND chunks, holding two rows
 * at a time. Write turns each row into RGB bytes, FilterPaeth replaces them with differences from
 * their neighbours, and a ZLibStream compresses the result into DataChunkStream. That stream
 * gathers compressed bytes and passes each full buffer to WriteChunk, which frames it with a
 * length and a CRC. Chunks reach the output in call order, so both inner streams must be disposed
 * before IEND is written.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using Qor.Engine.Geometry;

namespace Qor.Engine.Imaging;

/// <summary>
/// Encodes an opaque image as an 8-bit RGB PNG. The headless tools have no graphics device, so this is the
/// engine's one image encoder: rows are filtered and compressed as they go, through two pooled buffers.
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Writes <paramref name="pixels"/> (row by row from the top, <paramref name="width"/> per row) to
    /// <paramref name="output"/>; alpha is dropped.
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        // Multiplied as long because an int product can wrap: 65536 x 65536 would become 0 and
        // accept an empty span.
        if ((long)width * height != pixels.Length)
            throw new ArgumentException($"A {width} x {height} image needs {(long)width * height} pixels, not {pixels.Length}.", nameof(pixels));

        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 3;
        byte[] previous = ArrayPool<byte>.Shared.Rent(stride);
        byte[] current = ArrayPool<byte>.Shared.Rent(stride);
        byte[] filtered = ArrayPool<byte>.Shared.Rent(stride + 1);
        try
        {
            // Disposal runs in reverse order: zlib first writes its last compressed bytes into
            // chunks, then chunks flushes its partly filled buffer as the final IDAT. The caller's
            // output stays open.
            using (var chunks = new DataChunkStream(output))
            using (var zlib = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Rented arrays keep old contents, and the filter expects the row above the first
                // one to be all zeros.
                Array.Clear(previous, 0, stride);
                for (int row = 0; row < height; row++)
                {
                    var source = pixels.Slice(row * width, width);
                    for (int i = 0; i < width; i++)
                    {
                        current[3 * i] = source[i].R;
                        current[3 * i + 1] = source[i].G;
                        current[3 * i + 2] = source[i].B;
                    }
                    FilterPaeth(current.AsSpan(0, stride), previous.AsSpan(0, stride), filtered.AsSpan(0, stride + 1));
                    // Once written, this row becomes the row above for the next pass, and the
                    // older buffer is reused.
                    zlib.Write(filtered, 0, stride + 1);
                    (previous, current) = (current, previous);
                }
            }
            WriteChunk(output, "IEND"u8, []);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(previous);
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(filtered);
        }
    }

    /// <summary>
    /// Paeth filtering predicts each byte from its left, upper and upper-left neighbours; shaded terrain
    /// changes slowly in both directions, so it compresses far better than raw rows.
    /// </summary>
    private static void FilterPaeth(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> target)
    {
        // Each row starts with its filter type, 4 for Paeth, which is why the filtered buffer is
        // one byte longer than the stride.
        target[0] = 4;
        for (int i = 0; i < row.Length; i++)
        {
            // Three bytes back is the same channel of the pixel to the left; the first pixel has
            // none and uses 0.
            int a = i >= 3 ? row[i - 3] : 0;
            int b = above[i];
            int c = i >= 3 ? above[i - 3] : 0;
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            // The neighbour closest to a + b - c wins, with ties going to a, then b, as decoders
            // expect. With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b
            // is chosen.
            int predicted = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
            // The difference wraps modulo 256, which a decoder undoes: 5 - 10 is stored as 251,
            // and 251 + 10 gives 5 again.
            target[i + 1] = (byte)(row[i] - predicted);
        }
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data but not the length.
    /// </summary>
    internal static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.Value);
        output.Write(number);
    }

    /// <summary>Cuts the compressed stream into image-data chunks of up to 64 KiB as it arrives.</summary>
    private sealed class DataChunkStream(Stream output) : Stream
    {
        /// <summary>
        /// Null once disposed, which Write, Flush and Dispose check.
        /// </summary>
        private byte[]? buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        private int count;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] data, int offset, int length) => Write(data.AsSpan(offset, length));

        public override void Write(ReadOnlySpan<byte> data)
        {
            var target = buffer ?? throw new ObjectDisposedException(nameof(DataChunkStream));
            while (!data.IsEmpty)
            {
                int take = Math.Min(data.Length, target.Length - count);
                data[..take].CopyTo(target.AsSpan(count));
                count += take;
                data = data[take..];
                // Flushing as soon as the buffer fills leaves room for the next turn of the loop.
                // With 65,000 bytes held in a 65,536-byte buffer, a write of 1,000 takes 536,
                // flushes, then stores the other 464.
                if (count == target.Length) Flush();
            }
        }

        public override void Flush()
        {
            // With nothing gathered no chunk is written, so a flush right after another adds no
            // empty IDAT.
            if (buffer is null || count == 0) return;
            WriteChunk(output, "IDAT"u8, buffer.AsSpan(0, count));
            count = 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && buffer is not null)
            {
                // The flush must precede the return, since the pool may hand the array to another
                // renter. Clearing the field keeps a second Dispose from returning it twice.
                Flush();
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = null;
            }
            base.Dispose(disposing);
        }

        public override int Read(byte[] data, int offset, int length) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
