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
    // The frames one output frame weighs, gathered round the loop near the clip's ends.
    private readonly float[] _window;

    public ClipResampling(float[] samples, int channels, int rate)
    {
        _samples = samples;
        _channels = channels;
        _rate = rate;
        _frames = samples.Length / channels;
        _filter = ResamplingFilter.For(rate, channels);
        _window = new float[_filter.Taps * channels];
    }

    /// <summary>The frames a clip of this many frames at this rate has at the mixer's rate.</summary>
    public static long OutputFrames(long frames, int rate) => (long)Math.Round((double)frames * AudioMixer.OutputRate / rate);

    /// <summary>
    /// Writes output frames <paramref name="first"/> onwards into <paramref name="output"/> (a whole
    /// number of frames), clamped to -1..1. Not for two threads at once.
    /// </summary>
    public void Make(long first, Span<float> output)
    {
        int channels = _channels;
        int taps = _filter.Taps;
        int span = taps * channels;
        for (int n = 0; n < output.Length / channels; n++)
        {
            // The position in 1/OutputRate frames of the clip: its whole frame and its fraction.
            long position = (first + n) * _rate;
            long whole = position / AudioMixer.OutputRate;
            long fraction = position - whole * AudioMixer.OutputRate;
            long from = whole - _filter.Reach + 1;
            ReadOnlySpan<float> frames = from >= 0 && from + taps <= _frames
                ? _samples.AsSpan((int)(from * channels), span)
                : Gathered(from);
            var into = output.Slice(n * channels, channels);
            if (_filter.Exact)
            {
                Weigh(frames, _filter.Row((int)(fraction * _filter.Phases / AudioMixer.OutputRate)), into, 1f, false);
            }
            else
            {
                // Between two rows: each weighs the frames, in proportion to how near it is.
                double at = (double)fraction * _filter.Phases / AudioMixer.OutputRate;
                int row = (int)at;
                float nearer = (float)(at - row);
                Weigh(frames, _filter.Row(row), into, 1f - nearer, false);
                Weigh(frames, _filter.Row(row + 1), into, nearer, true);
            }
            foreach (ref float v in into) v = Math.Clamp(v, -1f, 1f);
        }
    }

    private ReadOnlySpan<float> Gathered(long from)
    {
        int channels = _channels;
        for (int k = 0; k < _filter.Taps; k++)
        {
            long source = ((from + k) % _frames + _frames) % _frames;
            for (int c = 0; c < channels; c++) _window[k * channels + c] = _samples[source * channels + c];
        }
        return _window;
    }

    // The frames times the row, summed per channel (a row's lanes alternate channels as the frames
    // do; vectors hold an even number of lanes, so a lane keeps its channel), times a share.
    private static void Weigh(ReadOnlySpan<float> frames, ReadOnlySpan<float> row, Span<float> into, float share, bool add)
    {
        int channels = into.Length;
        Span<float> sums = stackalloc float[2];
        sums.Clear();
        int i = 0;
        if (Vector.IsHardwareAccelerated && frames.Length >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            for (; i <= frames.Length - Vector<float>.Count; i += Vector<float>.Count)
                acc += new Vector<float>(frames[i..]) * new Vector<float>(row[i..]);
            for (int lane = 0; lane < Vector<float>.Count; lane++) sums[lane % channels] += acc[lane];
        }
        for (; i < frames.Length; i++) sums[i % channels] += frames[i] * row[i];
        for (int c = 0; c < channels; c++) into[c] = add ? into[c] + sums[c] * share : sums[c] * share;
    }
}
