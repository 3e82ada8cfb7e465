// A clip's samples at the mixer's rate, made a run of output frames at a time: output frame n is
// the clip filtered (ResamplingFilter) at input position n × clip rate / mixer rate, found in
// whole numbers, so a frame deep into a long clip is where a pass from the start would put it and
// every frame depends only on the clip, never on which frames were made before (MixRateSamples
// makes blocks in the order the mixer reaches them). The clip is treated as a loop: what comes
// before its start and after its end are its own end and start, so a looping clip joins without
// a click, and a clip that plays once loses nothing at its edges (the filter reaches a few dozen
// frames past them). A 22.05 kHz clip costs 64 multiply-adds an output sample.
// Reads: the clip's samples.
using System.Numerics;

namespace Corvane.Engine.Audio;

internal sealed class ClipResampling
{
    private readonly float[] _samples;
    private readonly int _channels;
    private readonly int _rate;
    private readonly long _frames;
    private readonly ResamplingFilter _filter;

    public ClipResampling(float[] samples, int channels, int rate)
    {
        _samples = samples;
        _channels = channels;
        _rate = rate;
        _frames = samples.Length / channels;
        _filter = ResamplingFilter.For(rate, channels);
    }

    /// <summary>The frames a clip of this many frames at this rate has at the mixer's rate.</summary>
    public static long OutputFrames(long frames, int rate) => (long)Math.Round((double)frames * AudioMixer.OutputRate / rate);

    /// <summary>
    /// Writes output frames <paramref name="first"/> onwards into <paramref name="output"/> (a whole
    /// number of frames), clamped to -1..1. It reads only what does not change, so two threads may
    /// make frames at once (the same frames come out the same).
    /// </summary>
    public void Make(long first, Span<float> output)
    {
        int channels = _channels;
        int taps = _filter.Taps;
        int span = taps * channels;
        // The frames one output frame weighs, gathered round the loop near the clip's ends (at
        // most 288 stereo frames, for a clip at 192 kHz).
        Span<float> window = stackalloc float[span];
        for (int n = 0; n < output.Length / channels; n++)
        {
            // The position in 1/OutputRate frames of the clip: its whole frame and its fraction.
            long position = (first + n) * _rate;
            long whole = position / AudioMixer.OutputRate;
            long fraction = position - whole * AudioMixer.OutputRate;
            long from = whole - _filter.Reach + 1;
            ReadOnlySpan<float> frames = from >= 0 && from + taps <= _frames
                ? _samples.AsSpan((int)(from * channels), span)
                : Gathered(from, window);
            (float left, float right) sum;
            if (_filter.Exact)
            {
                sum = Weigh(frames, _filter.Row((int)(fraction * _filter.Phases / AudioMixer.OutputRate)), channels);
            }
            else
            {
                // Between two rows: each weighs the frames, in proportion to how near it is.
                double at = (double)fraction * _filter.Phases / AudioMixer.OutputRate;
                int row = (int)at;
                float nearer = (float)(at - row);
                var (l0, r0) = Weigh(frames, _filter.Row(row), channels);
                var (l1, r1) = Weigh(frames, _filter.Row(row + 1), channels);
                sum = (l0 + (l1 - l0) * nearer, r0 + (r1 - r0) * nearer);
            }
            // Each sample is written once, whole, so a thread reading a block another is still
            // making again reads the same value.
            output[n * channels] = Math.Clamp(sum.left, -1f, 1f);
            if (channels == 2) output[n * channels + 1] = Math.Clamp(sum.right, -1f, 1f);
        }
    }

    private Span<float> Gathered(long from, Span<float> window)
    {
        int channels = _channels;
        for (int k = 0; k < _filter.Taps; k++)
        {
            long source = ((from + k) % _frames + _frames) % _frames;
            for (int c = 0; c < channels; c++) window[k * channels + c] = _samples[source * channels + c];
        }
        return window;
    }

    // The frames times the row, summed per channel (a row's lanes alternate channels as the frames
    // do; vectors hold an even number of lanes, so a lane keeps its channel); a mono clip's sum is
    // its left.
    private static (float Left, float Right) Weigh(ReadOnlySpan<float> frames, ReadOnlySpan<float> row, int channels)
    {
        float even = 0, odd = 0;
        int i = 0;
        if (Vector.IsHardwareAccelerated && frames.Length >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            for (; i <= frames.Length - Vector<float>.Count; i += Vector<float>.Count)
                acc += new Vector<float>(frames[i..]) * new Vector<float>(row[i..]);
            for (int lane = 0; lane < Vector<float>.Count; lane += 2)
            {
                even += acc[lane];
                odd += acc[lane + 1];
            }
        }
        for (; i < frames.Length; i += 2)
        {
            even += frames[i] * row[i];
            if (i + 1 < frames.Length) odd += frames[i + 1] * row[i + 1];
        }
        return channels == 1 ? (even + odd, 0) : (even, odd);
    }
}
