// A clip's samples at the mixer's rate. A clip at that rate is its own samples; any other is
// resampled a block at a time when the mixer first reaches the block (ClipResampling), and the
// block is kept, so making a clip costs no resampling at all and the cost of a minute of ambience
// is spread over the minute it plays (a fraction of a millisecond a frame) instead of stalling the
// frame that builds its scene. The array is made whole, uninitialised, when the clip is made, so
// a frame that resamples allocates nothing; a block is read only after it has been written.
// Reads: the clip's samples.
namespace Corvane.Engine.Audio;

internal sealed class MixRateSamples
{
    /// <summary>Output frames resampled at once: under half a millisecond of resampling.</summary>
    internal const int BlockFrames = 2048;

    private readonly float[] _samples;
    private readonly int _channels;
    private readonly ClipResampling? _resampling;
    // One flag a block, written last (with release) once the block's samples are in place.
    private readonly bool[] _made;

    public MixRateSamples(float[] samples, int channels, int rate)
    {
        _channels = channels;
        long frames = samples.Length / channels;
        if (rate == AudioMixer.OutputRate || frames == 0)
        {
            _samples = samples;
            _made = [];
            FrameCount = (int)frames;
            return;
        }
        FrameCount = (int)Math.Max(1, ClipResampling.OutputFrames(frames, rate));
        _samples = GC.AllocateUninitializedArray<float>(FrameCount * channels);
        _made = new bool[(FrameCount + BlockFrames - 1) / BlockFrames];
        _resampling = new ClipResampling(samples, channels, rate);
    }

    /// <summary>Frames at the mixer's rate.</summary>
    public int FrameCount { get; }

    /// <summary>
    /// <paramref name="count"/> frames from <paramref name="start"/> (inside the clip), interleaved,
    /// resampling the blocks they fall in that were not made yet. Safe from any thread.
    /// </summary>
    public ReadOnlySpan<float> Frames(int start, int count)
    {
        if (start < 0 || count < 0 || start > FrameCount - count) throw new ArgumentOutOfRangeException(nameof(start), $"Frames {start} to {(long)start + count} of a clip of {FrameCount}.");
        if (_resampling is not null && count > 0)
        {
            for (int block = start / BlockFrames, last = (start + count - 1) / BlockFrames; block <= last; block++)
                if (!Volatile.Read(ref _made[block])) Make(block);
        }
        return _samples.AsSpan(start * _channels, count * _channels);
    }

    // Two threads reaching the same block both make it, the same; the flag is set after its samples.
    private void Make(int block)
    {
        int first = block * BlockFrames;
        int frames = Math.Min(BlockFrames, FrameCount - first);
        _resampling!.Make(first, _samples.AsSpan(first * _channels, frames * _channels));
        Volatile.Write(ref _made[block], true);
    }
}
