// A clip's samples made once, when the clip is made, at the mixer's rate, so the mixer only copies
// and never interpolates. The resampler is NAudio's WDL resampler (windowed sinc of 64 taps): a
// clip at 22.05 kHz keeps its images (the mirror of its sound above its own Nyquist frequency)
// more than 100 dB down wherever it has sound below 9.5 kHz, where linear interpolation left them
// about 20 dB down. The clip is treated as a loop: what comes before its start and after its end
// are its own end and start, so a looping clip joins without a click, and a clip that plays once
// loses nothing at its edges (the filter reaches only 32 frames past them).
// Reads: the clip's samples.
using NAudio.Dsp;

namespace Corvane.Engine.Audio;

internal static class ClipResampling
{
    private const int SincTaps = 64;
    private const int BlockFrames = 4096;

    /// <summary>The frames a clip of this many frames at this rate has at the mixer's rate.</summary>
    public static long OutputFrames(long frames, int rate) => (long)Math.Round((double)frames * AudioMixer.OutputRate / rate);

    public static float[] ToOutputRate(float[] samples, int channels, int rate)
    {
        long frames = samples.Length / channels;
        if (rate == AudioMixer.OutputRate || frames == 0) return samples;
        long outputFrames = Math.Max(1, OutputFrames(frames, rate));
        var output = new float[outputFrames * channels];
        var resampler = new WdlResampler();
        resampler.SetMode(true, 0, true, SincTaps, 32);
        resampler.SetFeedMode(true);
        resampler.SetRates(rate, AudioMixer.OutputRate);
        // Output n is taken at input position start + n * ratio: started a lead of input frames
        // early (the clip's end, as a loop has it), at the fraction that lands a whole output frame
        // on the clip's first frame, with the whole frames before it dropped.
        double ratio = (double)rate / AudioMixer.OutputRate;
        long lead = SincTaps;
        long dropped = (long)Math.Floor(lead / ratio);
        resampler.Reset(lead - dropped * ratio);

        // About a block of output per call, whatever the ratio.
        int perCall = (int)Math.Max(SincTaps, BlockFrames * ratio);
        var block = new float[((int)Math.Ceiling(perCall / ratio) + SincTaps) * channels];
        int capacity = block.Length / channels;
        // Enough input for the whole output and the filter's reach, and never more.
        long lastFed = (long)Math.Ceiling(outputFrames * ratio) + 4 * SincTaps + perCall;
        long fed = -lead, made = -dropped;
        while (made < outputFrames && fed < lastFed)
        {
            // The clip, its end before it and its start after it, for as long as output is missing.
            int count = resampler.ResamplePrepare(perCall, channels, out var input);
            for (int f = 0; f < count; f++, fed++)
            {
                long source = (fed % frames + frames) % frames;
                for (int c = 0; c < channels; c++) input[f * channels + c] = samples[source * channels + c];
            }
            int produced = resampler.ResampleOut(block, count, capacity, channels);
            // The frames made before the clip's first are the lead's; they are dropped.
            int skip = (int)Math.Clamp(-made, 0, produced);
            long at = Math.Max(made, 0);
            int keep = (int)Math.Min(produced - skip, outputFrames - at);
            if (keep > 0) block.AsSpan(skip * channels, keep * channels).CopyTo(output.AsSpan((int)(at * channels)));
            made += produced;
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        return output;
    }
}
