// The player's sound: the engine's mix goes to the sound device, if there is one, and to the WAV
// recording that --record-audio asks for, which needs no device. The recording is finished by the
// player's exit steps, as the screenshot is. Muted, the device gets nothing and the recording
// silence (it keeps the run's length). A playlist's next package brings a new world, whose mixer
// it then follows.
// Reads: the world's audio mixer, the command line's recording file and --mute.
using Corvane.Engine;
using Corvane.Engine.Audio;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;

namespace Vesk.Desktop.Audio;

internal sealed class PlayerAudio : IAudioOutput, IDisposable
{
    private readonly Log _log;
    private readonly AudioDevice? _device;
    private readonly WavRecorder? _recorder;
    private AudioMixer _mixer;
    private float[] _silence = [];
    private volatile bool _muted;

    private PlayerAudio(World world, AudioDevice? device, WavRecorder? recorder)
    {
        _log = world.Log;
        _device = device;
        _recorder = recorder;
        _mixer = world.System<AudioMixer>();
        _mixer.Output = this;
    }

    /// <summary>Silences the output (the device, and the recording keeps silence) until set back; safe from any thread.</summary>
    public bool Muted
    {
        get => _muted;
        set => _muted = value;
    }

    /// <summary>Takes the sound of another world (the next package of a playlist) from now on.</summary>
    public void Follow(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ReferenceEquals(_mixer.Output, this)) _mixer.Output = NullAudioOutput.Instance;
        _mixer = world.System<AudioMixer>();
        _mixer.Output = this;
    }

    /// <summary>False when the recording asked for could not be started (the reason is in the log).</summary>
    public bool RecordingFailed { get; private set; }

    /// <summary>Opens the device and the recording and makes them the world's sound output.</summary>
    public static PlayerAudio Start(World world, string? recordFile)
    {
        ArgumentNullException.ThrowIfNull(world);
        WavRecorder? recorder = null;
        bool failed = false;
        if (recordFile is not null)
        {
            try
            {
                recorder = WavRecorder.Create(recordFile, world.Log);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                world.Log.Error($"The sound recording cannot be written to '{recordFile}': {e.Message}");
                failed = true;
            }
        }
        return new PlayerAudio(world, AudioDevice.Open(world.Log), recorder) { RecordingFailed = failed };
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_muted)
        {
            if (_recorder is null) return;
            if (_silence.Length < stereo.Length) _silence = new float[stereo.Length];
            _recorder.Write(_silence.AsSpan(0, stereo.Length));
            return;
        }
        _device?.Write(stereo);
        _recorder?.Write(stereo);
    }

    /// <summary>Writes the recording's last part and closes it; false (with the reason logged) when that fails.</summary>
    public bool FinishRecording()
    {
        if (_recorder is null) return !RecordingFailed;
        try
        {
            _recorder.Finish();
            _log.Info($"Sound recording of {_recorder.RecordedSeconds:0.###} s written to {_recorder.Path}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"The sound recording cannot be written to '{_recorder.Path}': {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(_mixer.Output, this)) _mixer.Output = NullAudioOutput.Instance;
        _device?.Dispose();
        _recorder?.Dispose();
    }
}
