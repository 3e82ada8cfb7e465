// A sound playing from a scene object: its clip, volume (0..1), whether it loops and whether it
// starts by itself when created. Play, Pause and Stop change one playback state; the world's
// AudioMixer reads the clip from the source's position each frame and moves the position on by
// the frame's time, so playback follows scene time (a fixed-step run records the same sound
// every time). A source sounds only while its component is enabled on an active object.
// Reads: its editable fields; the mixer reads and moves its position.
using Corvane.Engine.Diagnostics;

namespace Corvane.Engine.Audio;

[IndexedKind]
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    /// <summary>Starts again from the beginning at the end of the clip.</summary>
    public bool Loop;

    /// <summary>Starts playing when the source is created.</summary>
    public bool PlayOnStart = true;

    // Written by scene files directly; the setter's checks are made again on creation.
    [Editable]
    private float volume = 1f;

    private AudioPlayback _state = AudioPlayback.Stopped;

    /// <summary>Frames of the clip already played, at the mixer's rate (the clip's own resampled to it).</summary>
    internal long Position;

    /// <summary>0 silent to 1 as recorded; values outside are clamped, NaN and infinities refused.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A volume must be a finite number.");
            volume = Math.Clamp(value, 0f, 1f);
        }
    }

    public AudioPlayback State => _state;

    public bool IsPlaying => _state == AudioPlayback.Playing;

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackSeconds => Clip is not null ? (double)Position / AudioMixer.OutputRate : 0;

    protected internal override void OnCreate()
    {
        if (!float.IsFinite(volume))
        {
            World.Log.InputError($"AudioSource: the volume {volume} is not a number between 0 and 1; 1 is used.", new ArgumentOutOfRangeException(nameof(volume)), SceneObject);
            volume = 1f;
        }
        volume = Math.Clamp(volume, 0f, 1f);
        World.System<AudioMixer>();
        if (PlayOnStart) Play();
    }

    /// <summary>Resumes a paused source; otherwise plays the clip from its beginning.</summary>
    public void Play()
    {
        if (_state != AudioPlayback.Paused) Position = 0;
        _state = AudioPlayback.Playing;
    }

    /// <summary>Holds the position; <see cref="Play"/> goes on from it.</summary>
    public void Pause()
    {
        if (_state == AudioPlayback.Playing) _state = AudioPlayback.Paused;
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        _state = AudioPlayback.Stopped;
        Position = 0;
    }

    /// <summary>The mixer reached the end of a clip that does not loop.</summary>
    internal void Finished() => Stop();
}
