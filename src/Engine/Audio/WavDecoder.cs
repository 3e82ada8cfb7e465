// Reads a RIFF WAVE file: the "fmt " chunk (PCM of 8, 16, 24 or 32 bits, 32-bit float, or the
// extensible form of either), then the "data" chunk, other chunks skipped. A sample may sit in a
// larger slot than its bits need (24 bits in 4 bytes, the block align saying so): the WAVE format
// puts its bits at the top of the slot, and a file whose low bits show they hold the sample
// instead (the bottom-aligned form some writers use) is read that way. Every size is checked
// against the bytes present and against AudioClipLimits before the sample buffer is made, so a
// header claiming billions of frames costs nothing.
// Reads: the file's bytes, little-endian as WAVE is.
using System.Buffers.Binary;

namespace Corvane.Engine.Audio;

internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool IsWav(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        Format? format = null;
        int offset = 12;
        while (offset <= data.Length - 8)
        {
            var id = data.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            int body = offset + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw AudioClipLimits.Corrupt(name, $"its format chunk is {size} bytes long");
                format = ReadFormat(data.Slice(body, (int)size), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw AudioClipLimits.Corrupt(name, "its sound data comes before its format");
                long frames = size / f.BlockAlign;
                AudioClipLimits.CheckLength(name, frames, f.Channels, f.SampleRate);
                if (size > available)
                    throw AudioClipLimits.Corrupt(name, $"it claims {size} bytes of sound but holds {available}");
                return new AudioClip(ReadSamples(data.Slice(body, (int)(frames * f.BlockAlign)), f), f.Channels, f.SampleRate, name);
            }
            // Chunks are padded to an even length.
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            offset = (int)next;
        }
        throw AudioClipLimits.Corrupt(name, format is null ? "it has no format chunk" : "it has no sound data");
    }

    /// <param name="Slot">Bytes each sample takes (<paramref name="BlockAlign"/> over the channels), at least its bits.</param>
    private readonly record struct Format(bool IsFloat, int Channels, int SampleRate, int BitsPerSample, int BlockAlign, int Slot);

    private static Format ReadFormat(ReadOnlySpan<byte> chunk, string name)
    {
        ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
        int blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
        if (tag == FormatExtensible)
        {
            // The real format is the first two bytes of the sub-format identifier.
            if (chunk.Length < 26) throw AudioClipLimits.Corrupt(name, "its extensible format chunk is cut short");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
        }
        bool isFloat = tag == FormatFloat;
        if (tag != FormatPcm && !isFloat) throw AudioClipLimits.Refused(name, $"its encoding (format {tag}) is not PCM or float");
        AudioClipLimits.CheckFormat(name, channels, rate);
        bool bitsOk = isFloat ? bits == 32 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw AudioClipLimits.Refused(name, $"{bits}-bit {(isFloat ? "float" : "PCM")} samples are not read");
        // A wider slot than the bits need is allowed for integer samples wider than a byte.
        int slot = blockAlign / channels;
        bool slotOk = blockAlign % channels == 0 && (slot == bits / 8 || !isFloat && bits > 8 && slot > bits / 8 && slot <= 4);
        if (!slotOk)
            throw AudioClipLimits.Corrupt(name, $"a frame of {channels} channels at {bits} bits is {channels * bits / 8} bytes, not the {blockAlign} it claims");
        return new Format(isFloat, channels, (int)rate, bits, blockAlign, slot);
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> bytes, Format f)
    {
        int width = f.Slot;
        var samples = new float[bytes.Length / width];
        if (f.IsFloat)
        {
            for (int i = 0, p = 0; i < samples.Length; i++, p += width) samples[i] = FloatSample(bytes.Slice(p, 4));
            return samples;
        }
        if (width == 1)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] = (bytes[i] - 128) / 128f;
            return samples;
        }
        // The slot read as a signed integer of its own width is the sample at the top of the slot;
        // a sample at the bottom of a wider slot is as many bits further down.
        int spare = width * 8 - f.BitsPerSample;
        double scale = BottomAligned(bytes, width, spare) ? 1L << (f.BitsPerSample - 1) : 1L << (width * 8 - 1);
        for (int i = 0, p = 0; i < samples.Length; i++, p += width) samples[i] = (float)(Slot(bytes.Slice(p, width)) / scale);
        return samples;
    }

    private static long Slot(ReadOnlySpan<byte> b) => b.Length switch
    {
        2 => BinaryPrimitives.ReadInt16LittleEndian(b),
        3 => (b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8,
        _ => BinaryPrimitives.ReadInt32LittleEndian(b),
    };

    /// <summary>
    /// Whether samples narrower than their slots sit at its bottom: some sample has a low spare bit
    /// set, which a top-aligned sample never has, and every slot's top spare bits repeat its sign.
    /// </summary>
    private static bool BottomAligned(ReadOnlySpan<byte> bytes, int width, int spare)
    {
        if (spare == 0) return false;
        bool lowBits = false;
        for (int p = 0; p + width <= bytes.Length; p += width)
        {
            long v = Slot(bytes.Slice(p, width));
            if ((v & ((1L << spare) - 1)) != 0) lowBits = true;
            // Sign-extended from its bottom bits, the value is unchanged.
            int bits = width * 8 - spare;
            if (v << (64 - bits) >> (64 - bits) != v) return false;
        }
        return lowBits;
    }

    // A float file may carry NaN, infinities or values far past full scale; the mixer sums clips,
    // so each sample is made finite and held to -1..1 here, once.
    private static float FloatSample(ReadOnlySpan<byte> bytes)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(bytes);
        return float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
    }
}
