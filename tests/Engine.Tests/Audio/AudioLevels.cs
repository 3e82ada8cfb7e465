// Loudness of sample buffers and how it spreads over frequencies, as the tests measure them.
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

/// <summary>How a sound's power spreads over frequencies, as the resampling tests measure it.</summary>
internal static class AudioSpectrum
{
    /// <summary>
    /// The power of one channel between two frequencies, in dB relative to its whole power: the
    /// power spectra of Hann-windowed blocks of 16384 frames (half overlapping), added up.
    /// </summary>
    public static double BandDb(ReadOnlySpan<float> samples, int channels, int channel, int rate, double low, double high)
    {
        const int n = 16384;
        var window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
        var re = new double[n];
        var im = new double[n];
        double band = 0, total = 0;
        int frames = samples.Length / channels;
        for (int start = 0; start + n <= frames; start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] = samples[(start + i) * channels + channel] * window[i];
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double power = re[k] * re[k] + im[k] * im[k];
                double hz = (double)k * rate / n;
                total += power;
                if (hz >= low && hz <= high) band += power;
            }
        }
        Assert.True(total > 0, "no sound to measure");
        return 10 * Math.Log10(Math.Max(band, 1e-30) / total);
    }

    /// <summary>The amplitude of one frequency in one channel (a Hann-windowed Goertzel filter).</summary>
    public static double Amplitude(ReadOnlySpan<float> samples, int channels, int channel, int rate, double hz, int from, int count)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < count; i++)
        {
            double window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (count - 1));
            double s0 = samples[(from + i) * channels + channel] * window + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2));
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int length = 2; length <= n; length <<= 1)
        {
            double angle = -2 * Math.PI / length;
            for (int i = 0; i < n; i += length)
            {
                for (int k = 0; k < length / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + length / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }
}
