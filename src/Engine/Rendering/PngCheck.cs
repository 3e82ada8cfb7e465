// Measures a PNG before it is decoded: walks its chunks, checking each one's checksum, reads the size, depth, colour type and
// interlacing from IHDR, and inflates the image data once into a small reused buffer, counting,
// to prove it holds no more than the header's size needs (a few compressed bytes can inflate to
// gigabytes). Refuses an image whose decode would cost more than ImageDecodeLimits allow.
// Reads: the encoded bytes.
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Corvane.Engine.Rendering;

internal static class PngCheck
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const uint Ihdr = 0x49484452, Idat = 0x49444154, Iend = 0x49454E44, Cgbi = 0x43674249;

    // The seven passes of an interlaced image: first column, first row, column step, row step.
    private static readonly (int X, int Y, int StepX, int StepY)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(Signature);

    /// <exception cref="InvalidDataException">The image is corrupt, or larger than may be decoded.</exception>
    public static void Check(byte[] bytes, string name)
    {
        int pos = Signature.Length;
        bool rawDeflate = false;
        long width = 0, height = 0, idatBytes = 0;
        int depth = 0, channels = 0;
        bool interlaced = false, sawHeader = false;
        while (true)
        {
            if (bytes.Length - pos < 12) throw ImageDecodeLimits.Corrupt(name, "the file ends before its last chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 4));
            if (length > int.MaxValue || length > bytes.Length - pos - 12) throw ImageDecodeLimits.Corrupt(name, "a chunk runs past the end of the file");
            var data = bytes.AsSpan(pos + 8, (int)length);
            if (Crc32.HashToUInt32(bytes.AsSpan(pos + 4, 4 + (int)length)) != BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + (int)length)))
                throw ImageDecodeLimits.Corrupt(name, $"its {ChunkName(type)} chunk fails its checksum");
            if (!sawHeader)
            {
                if (type == Cgbi && !rawDeflate) rawDeflate = true;
                else if (type != Ihdr || length != 13) throw ImageDecodeLimits.Corrupt(name, "the first chunk is not an image header");
                else
                {
                    width = BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    depth = data[8];
                    channels = Channels(data[9], depth) ?? throw ImageDecodeLimits.Corrupt(name, $"colour type {data[9]} at {depth} bits is not a PNG form");
                    if (data[10] != 0 || data[11] != 0 || data[12] > 1) throw ImageDecodeLimits.Corrupt(name, "unknown compression, filter or interlace method");
                    interlaced = data[12] == 1;
                    ImageDecodeLimits.CheckPixels(name, width, height);
                    sawHeader = true;
                }
            }
            else if (type == Idat) idatBytes += length;
            else if (type == Iend) break;
            pos += 12 + (int)length;
        }

        long raw = RawBytes(width, height, channels, depth, interlaced);
        long final = width * height * 4;
        long native = final * (depth == 16 ? 2 : 1);
        // The decoder's phases: inflating (compressed and raw data), unfiltering into pixels at the
        // image's depth (an interlaced image keeps a pass beside the whole), reducing 16 bits to 8,
        // and handing the pixels over (two copies).
        long peak = Math.Max(Math.Max(idatBytes + raw, raw + native * (interlaced ? 2 : 1)), Math.Max(depth == 16 ? native + final : 0, 2 * final));
        var form = $"{depth}-bit{(interlaced ? " interlaced" : "")} PNG";
        ImageDecodeLimits.CheckPeak(name, width, height, form, peak);
        // Deflate grows data that does not compress by an eighth at worst: far more is not image data.
        if (idatBytes > raw + raw / 4 + 65536)
            throw ImageDecodeLimits.Corrupt(name, $"it holds {idatBytes} bytes of image data, far more than {width}x{height} pixels can need");
        CheckInflatedSize(bytes, name, raw, rawDeflate);
    }

    private static string ChunkName(uint type) => string.Create(4, type, static (span, t) =>
    {
        for (int i = 0; i < 4; i++)
        {
            char c = (char)(byte)(t >> (24 - 8 * i));
            span[i] = char.IsAsciiLetter(c) ? c : '?';
        }
    });

    private static int? Channels(byte colourType, int depth) => (colourType, depth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => null,
    };

    /// <summary>The size of the filtered rows that the header's size needs: a filter byte and the samples of each row.</summary>
    private static long RawBytes(long width, long height, int channels, int depth, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * ((w * bits + 7) / 8 + 1);
        int bits = channels * depth;
        if (!interlaced) return Rows(width, height, bits);
        long total = 0;
        foreach (var (x, y, sx, sy) in Passes)
            total += Rows(width > x ? (width - x + sx - 1) / sx : 0, height > y ? (height - y + sy - 1) / sy : 0, bits);
        return total;
    }

    private static void CheckInflatedSize(byte[] bytes, string name, long expected, bool rawDeflate)
    {
        using var source = new ImageDataStream(bytes);
        using Stream inflate = rawDeflate ? new DeflateStream(source, CompressionMode.Decompress) : new ZLibStream(source, CompressionMode.Decompress);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16384);
        long total = 0;
        bool damaged = false;
        try
        {
            // One byte past the size needed is enough to know there is too much.
            int n;
            while (total <= expected && (n = inflate.Read(buffer, 0, buffer.Length)) > 0) total += n;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damage after all the rows are there (a bad checksum) the decoder never reads.
            damaged = total < expected;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
        if (total > expected) throw ImageDecodeLimits.Corrupt(name, $"its image data inflates to more than the {expected} bytes its size needs");
        if (damaged) throw ImageDecodeLimits.Corrupt(name, "its compressed image data is damaged");
        if (total < expected) throw ImageDecodeLimits.Corrupt(name, $"its image data ends after {total} of the {expected} bytes its size needs");
    }

    /// <summary>The payloads of the IDAT chunks, one after another, read in place.</summary>
    private sealed class ImageDataStream(byte[] bytes) : Stream
    {
        private int _next = Signature.Length; // start of the next chunk to look at
        private int _at;                      // next payload byte of the IDAT being read
        private int _left;                    // bytes left in its payload

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        // The chunks were walked and bounded before: every length read here fits the file.
        public override int Read(Span<byte> destination)
        {
            while (_left == 0)
            {
                if (bytes.Length - _next < 12) return 0;
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(_next));
                uint type = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(_next + 4));
                if (type == Iend) return 0;
                if (type == Idat)
                {
                    _at = _next + 8;
                    _left = length;
                }
                _next += 12 + length;
            }
            int n = Math.Min(_left, destination.Length);
            bytes.AsSpan(_at, n).CopyTo(destination);
            _at += n;
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
