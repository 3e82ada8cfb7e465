// The low-pass filter that resamples a clip to the mixer's rate: a Kaiser-windowed sinc (β 12,
// about 120 dB down outside its transition) 64 taps long at the lower of the two rates, its cutoff
// at the clip's Nyquist frequency when the clip is slower than the mixer (for 22.05 kHz: flat to
// 9.5 kHz within 0.01 dB, the images of sound up to there more than 110 dB down), and 3% under the
// mixer's when it is faster. The filter is kept as one row of taps a phase (a fractional position between two
// frames): the rates' ratio reduced to lowest terms gives the phases an output frame can fall on
// (2 for 22.05 kHz, 147 for 48 kHz); a ratio with more than MaxPhases is filtered between the two
// nearest of MaxPhases rows. Each row is normalised to sum to 1, so no phase changes the level.
// Rows hold each tap once per channel (interleaved like the clip), so a row multiplies a run of
// interleaved frames directly. Filters are made once for each rate and channel count and shared.
// Reads: nothing; built from the rates.
using System.Collections.Concurrent;

namespace Corvane.Engine.Audio;

internal sealed class ResamplingFilter
{
    private const int MaxPhases = 1024;
    private const int TapsAtLowerRate = 64;
    private const double Beta = 12;
    private const double DownsamplingMargin = 0.97;

    private static readonly ConcurrentDictionary<(int Rate, int Channels), ResamplingFilter> Made = new();

    private ResamplingFilter(int rate, int channels)
    {
        Rate = rate;
        Channels = channels;
        int common = Gcd(rate, AudioMixer.OutputRate);
        int exactPhases = AudioMixer.OutputRate / common;
        Exact = exactPhases <= MaxPhases;
        Phases = Exact ? exactPhases : MaxPhases;

        // The cutoff as a fraction of the clip's Nyquist frequency, and the filter's half-width in
        // the clip's frames: wider (more taps) when the cutoff is lower, so it keeps its shape.
        double cutoff = rate <= AudioMixer.OutputRate ? 1.0 : DownsamplingMargin * AudioMixer.OutputRate / rate;
        double halfWidth = TapsAtLowerRate / 2 / cutoff;
        Reach = (int)Math.Ceiling(halfWidth);
        Taps = 2 * Reach;
        // Tap k weighs the frame at (whole position + k - Reach + 1); an interpolated ratio also
        // needs the row one phase past the last.
        int rows = Exact ? Phases : Phases + 1;
        Rows = new float[rows * Taps * channels];
        var row = new double[Taps];
        double windowNorm = BesselI0(Beta);
        for (int p = 0; p < rows; p++)
        {
            double phase = (double)p / Phases;
            double sum = 0;
            for (int k = 0; k < Taps; k++)
            {
                double x = phase - (k - Reach + 1);
                double r = x / halfWidth;
                double window = r * r < 1 ? BesselI0(Beta * Math.Sqrt(1 - r * r)) / windowNorm : 0;
                double a = Math.PI * cutoff * x;
                row[k] = (x == 0 ? 1 : Math.Sin(a) / a) * window;
                sum += row[k];
            }
            for (int k = 0; k < Taps; k++)
                for (int c = 0; c < channels; c++) Rows[(p * Taps + k) * channels + c] = (float)(row[k] / sum);
        }
    }

    public int Rate { get; }

    public int Channels { get; }

    /// <summary>Whether every output frame falls on one of the phases (else between two).</summary>
    public bool Exact { get; }

    public int Phases { get; }

    /// <summary>Frames weighed for one output frame.</summary>
    public int Taps { get; }

    /// <summary>Frames before the whole position that the first tap reaches, plus one.</summary>
    public int Reach { get; }

    /// <summary>Rows of <see cref="Taps"/> × <see cref="Channels"/> weights, one a phase.</summary>
    public float[] Rows { get; }

    public static ResamplingFilter For(int rate, int channels) => Made.GetOrAdd((rate, channels), static key => new ResamplingFilter(key.Rate, key.Channels));

    public ReadOnlySpan<float> Row(int phase) => Rows.AsSpan(phase * Taps * Channels, Taps * Channels);

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    // The modified Bessel function of the first kind, order 0, by its series (converges quickly for the β used).
    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, half = x / 2;
        for (int k = 1; k < 64 && term > 1e-17 * sum; k++)
        {
            term *= half / k * (half / k);
            sum += term;
        }
        return sum;
    }
}
