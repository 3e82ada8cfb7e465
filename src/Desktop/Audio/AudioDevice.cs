// The machine's sound device through MonoGame: each frame's mix goes out as one small 16-bit
// buffer on the main thread. A little silence is queued ahead whenever the queue runs dry, so
// uneven frames do not crackle, and a frame's mix is dropped while a few are already waiting, so
// the sound never lags far behind the scene (a fixed step faster than real time would pile up).
// Without a device (no sound card, no sound server) Open notes so once and returns null (the sound
// library's own lines about it are kept quiet by SoundLibraryLog); a device that fails later is
// reported once and dropped, and the scene plays on silently.
// Reads: each frame's mix.
using Corvane.Engine.Audio;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;
using Microsoft.Xna.Framework.Audio;

namespace Vesk.Desktop.Audio;

internal sealed class AudioDevice : IAudioOutput, IDisposable
{
    private const int BlockAlign = AudioMixer.OutputChannels * Pcm16.BytesPerSample;

    /// <summary>Buffers (about a frame each) that may wait before a new one is dropped.</summary>
    private const int MaxQueued = 4;

    // About 46 ms: one frame late at 30 frames a second is still covered.
    private static readonly byte[] Lead = new byte[2048 * BlockAlign];

    private readonly byte[] _bytes = new byte[AudioMixer.MaxFramesPerMix * BlockAlign];
    private readonly Log _log;
    private DynamicSoundEffectInstance? _instance;

    private AudioDevice(DynamicSoundEffectInstance instance, Log log)
    {
        _instance = instance;
        _log = log;
    }

    public static AudioDevice? Open(Log log)
    {
        try
        {
            var instance = new DynamicSoundEffectInstance(AudioMixer.OutputRate, AudioChannels.Stereo);
            instance.Play();
            return new AudioDevice(instance, log);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Normal on servers and CI: a note, not a warning.
            var why = SoundLibraryLog.IsQuiet ? $"; {SoundLibraryLog.Switch}=3 shows the sound library's reasons" : "";
            log.Info($"No sound device ({Reason(e)}{why}); playing without sound.");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_instance is null || stereo.IsEmpty) return;
        try
        {
            int queued = _instance.PendingBufferCount;
            if (queued >= MaxQueued) return;
            if (queued == 0) _instance.SubmitBuffer(Lead, 0, Lead.Length);
            int n = Pcm16.Encode(stereo, _bytes);
            _instance.SubmitBuffer(_bytes, 0, n);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Warning($"The sound device failed ({Reason(e)}); the scene plays on without sound.");
            Dispose();
        }
    }

    private static string Reason(Exception e)
    {
        var inner = e is TypeInitializationException { InnerException: { } i } ? i : e;
        // MonoGame points at the console, where the library's lines are no longer written.
        return inner.Message.Replace(", see console output for details", "", StringComparison.Ordinal).TrimEnd('.');
    }

    public void Dispose()
    {
        var instance = _instance;
        _instance = null;
        try
        {
            instance?.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Closing a device that already failed may fail again; there is nothing left to save.
        }
    }
}
