// Where an audio source is in its playback. Reads nothing.
namespace Corvane.Engine.Audio;

public enum AudioPlayback
{
    Stopped,
    Playing,
    Paused,
}
