// A mono 16-bit WAV of a sine tone, written byte by byte for the packages of the sound tests.
using System.Buffers.Binary;

namespace Desktop.Tests.Audio;

internal static class ToneWav
{
    public static byte[] Make(double frequency, double seconds, int rate, double amplitude)
    {
        // The cast drops a fractional frame. Make(440, 0.5, 22_050, 0.5) gives 11025 frames and a
        // file of 44 + 22050 = 22094 bytes.
        int frames = (int)(seconds * rate);
        var file = new byte[44 + frames * 2];
        var h = file.AsSpan();
        "RIFF"u8.CopyTo(h);
        // RIFF counts the bytes after this field, so the 8 bytes of tag and size are left out.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(file.Length - 8));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        // Bytes per second: one channel of two bytes, so a rate of 22050 gives 44100.
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)frames * 2);
        // An amplitude above 1 would leave the range of short, since the cast does not clamp.
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(h[(44 + i * 2)..], (short)Math.Round(amplitude * 32767 * Math.Sin(2 * Math.PI * frequency * i / rate)));
        return file;
    }

    /// <summary>Root mean square of one channel of interleaved samples.</summary>
    public static double Rms(ReadOnlySpan<float> samples, int channels, int channel)
    {
        double sum = 0;
        int n = 0;
        // Starts at the wanted channel and strides over the others.
        for (int i = channel; i < samples.Length; i += channels, n++) sum += (double)samples[i] * samples[i];
        // No samples give 0 instead of the NaN of 0 / 0.
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
