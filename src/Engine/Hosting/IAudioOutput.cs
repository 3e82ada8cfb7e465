// Where the engine's sound goes: the one seam between the audio mixer and a device. The player
// plays it (and may record it); headless runs and tests use the null output, which needs no
// device. Reads: each frame's mix, interleaved stereo at the mixer's output rate.
namespace Corvane.Engine.Hosting;

public interface IAudioOutput
{
    /// <summary>Takes one frame's mix; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>Drops the sound: for runs without a device.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    private NullAudioOutput()
    {
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
    }
}
