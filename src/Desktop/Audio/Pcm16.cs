// Float samples as 16-bit little-endian PCM, the form both the sound device and WAV recordings
// take. Reads nothing.
using System.Buffers.Binary;

namespace Vesk.Desktop.Audio;

internal static class Pcm16
{
    public const int BytesPerSample = 2;

    /// <summary>Writes each sample (held to -1..1) into two bytes; returns the bytes written.</summary>
    public static int Encode(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            // NaN, which no comparison holds, becomes silence.
            int s = v >= 1f ? short.MaxValue : v <= -1f ? short.MinValue : !float.IsNaN(v) ? (int)MathF.Round(v * short.MaxValue) : 0;
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * BytesPerSample, BytesPerSample), (short)s);
        }
        return samples.Length * BytesPerSample;
    }
}
