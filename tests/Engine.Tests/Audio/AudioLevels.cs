// Loudness of sample buffers, as the tests measure it.
namespace Engine.Tests.Audio;

internal static class AudioLevels
{
    /// <summary>Root mean square of one channel of interleaved samples.</summary>
    public static double Rms(ReadOnlySpan<float> samples, int channels, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < samples.Length; i += channels, n++) sum += (double)samples[i] * samples[i];
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
