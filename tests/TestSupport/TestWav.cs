// Small WAV files made by hand for the decoder tests: a header whose every field can be set
// (to build hostile ones), and sample values encoded at a chosen width.
using System.Buffers.Binary;

namespace Vesk.TestSupport;

/// <summary>
/// Builds WAV files byte by byte in memory, so that a decoder can be given consistent and
/// inconsistent ones. Encode turns float samples into data bytes, Build wraps data bytes in RIFF,
/// fmt and data chunks without checking that the fields agree, and Pcm16 joins the two for plain
/// 16-bit files. Add16 and Add32 write the header's numbers little-endian, as the format requires.
/// </summary>
public static class TestWav
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;
    public const ushort Extensible = 0xFFFE;

    /// <summary>A whole file; <paramref name="claimedDataBytes"/> overrides the data chunk's size field.</summary>
    public static byte[] Build(ushort format, int channels, uint rate, int bits, byte[] data,
        int? blockAlign = null, uint? claimedDataBytes = null, byte[]? extraChunkBeforeFormat = null)
    {
        var fmt = new List<byte>();
        Add16(fmt, format);
        Add16(fmt, (ushort)channels);
        Add32(fmt, rate);
        // The product is computed as a long, so it does not wrap at 32 bits before the division.
        // An overridden blockAlign leaves this byte rate unchanged.
        Add32(fmt, (uint)(rate * channels * bits / 8));
        Add16(fmt, (ushort)(blockAlign ?? channels * bits / 8));
        Add16(fmt, (ushort)bits);
        if (format == Extensible)
        {
            // The size of the extension that follows: 2 + 4 + 2 + 14 bytes, which makes the chunk
            // 40 bytes long instead of 16.
            Add16(fmt, 22);
            Add16(fmt, (ushort)bits);
            Add32(fmt, 0);
            // The sub-format: PCM's identifier, whose first two bytes carry the real tag.
            Add16(fmt, Pcm);
            fmt.AddRange([0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71]);
        }
        var body = new List<byte>();
        body.AddRange("WAVE"u8.ToArray());
        // Copied as it stands, so the caller supplies the chunk's id and size too.
        if (extraChunkBeforeFormat is not null) body.AddRange(extraChunkBeforeFormat);
        body.AddRange("fmt "u8.ToArray());
        Add32(body, (uint)fmt.Count);
        body.AddRange(fmt);
        body.AddRange("data"u8.ToArray());
        Add32(body, claimedDataBytes ?? (uint)data.Length);
        body.AddRange(data);
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        // Counts the bytes really present, so a false claimedDataBytes leaves this outer size
        // true.
        Add32(file, (uint)body.Count);
        file.AddRange(body);
        return file.ToArray();
    }

    /// <summary>Interleaved samples in -1..1 at a PCM width (8, 16, 24, 32) or as 32-bit floats.</summary>
    public static byte[] Encode(float[] samples, int bits, bool asFloat = false)
    {
        // Sized from bits even for floats, so asFloat needs bits to be 32.
        var bytes = new byte[samples.Length * bits / 8];
        var span = bytes.AsSpan();
        for (int i = 0; i < samples.Length; i++)
        {
            double v = samples[i];
            switch (asFloat ? 0 : bits)
            {
                case 0: BinaryPrimitives.WriteSingleLittleEndian(span[(i * 4)..], samples[i]); break;
                // Unsigned, with silence at 128: -1 gives 0, and 1 gives 256, which is clamped to
                // 255.
                case 8: bytes[i] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(span[(i * 2)..], (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue)); break;
                case 24:
                    // 0.5 gives 4194304 (0x400000), stored low byte first as 00 00 40.
                    int s24 = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607);
                    bytes[i * 3] = (byte)s24;
                    bytes[i * 3 + 1] = (byte)(s24 >> 8);
                    bytes[i * 3 + 2] = (byte)(s24 >> 16);
                    break;
                case 32: BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue)); break;
                default: throw new ArgumentException($"{bits} bits");
            }
        }
        return bytes;
    }

    public static byte[] Pcm16(float[] samples, int channels = 1, uint rate = 44_100) =>
        Build(Pcm, channels, rate, 16, Encode(samples, 16));

    private static void Add16(List<byte> to, ushort v) => to.AddRange([(byte)v, (byte)(v >> 8)]);

    private static void Add32(List<byte> to, uint v) => to.AddRange([(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)]);
}
