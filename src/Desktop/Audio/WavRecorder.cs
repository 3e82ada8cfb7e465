// Writes what the player mixes to a 16-bit PCM stereo WAV file as it plays, so a long run does not
// hold its sound in memory and a run that is killed still leaves a readable file: the header's
// sizes are brought up to date every second and on Finish. A WAV file cannot pass 4 GiB (some six
// hours); recording stops there with one log line and the file stays whole.
// Reads: each frame's mix.
using System.Buffers.Binary;
using Corvane.Engine.Audio;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;

namespace Vesk.Desktop.Audio;

internal sealed class WavRecorder : IAudioOutput, IDisposable
{
    private const int HeaderBytes = 44;
    private const int BlockAlign = AudioMixer.OutputChannels * Pcm16.BytesPerSample;
    private const long MaxDataBytes = (uint.MaxValue - HeaderBytes) / BlockAlign * BlockAlign;
    private const long HeaderEvery = (long)AudioMixer.OutputRate * BlockAlign;

    private readonly byte[] _bytes = new byte[AudioMixer.MaxFramesPerMix * BlockAlign];
    private readonly byte[] _header = new byte[HeaderBytes];
    private readonly Log _log;
    private FileStream? _file;
    private long _dataBytes;
    private long _sinceHeader;

    private WavRecorder(FileStream file, string path, Log log)
    {
        _file = file;
        Path = path;
        _log = log;
    }

    public string Path { get; }

    public double RecordedSeconds => (double)_dataBytes / BlockAlign / AudioMixer.OutputRate;

    /// <summary>Why the recording stopped before Finish (a full disk, say); null while it goes well.</summary>
    public string? Failure { get; private set; }

    /// <summary>Creates (or replaces) the file; throws IOException and the like when it cannot be written.</summary>
    public static WavRecorder Create(string path, Log log)
    {
        var full = System.IO.Path.GetFullPath(path);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
        var recorder = new WavRecorder(file, full, log);
        try
        {
            recorder.WriteHeader();
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return recorder;
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_file is null) return;
        int n = Pcm16.Encode(stereo, _bytes);
        if (_dataBytes + n > MaxDataBytes)
        {
            n = (int)(MaxDataBytes - _dataBytes);
            _log.Warning($"The sound recording {Path} has reached the 4 GiB a WAV file can hold; recording stops here.");
        }
        try
        {
            _file.Write(_bytes, 0, n);
            _dataBytes += n;
            _sinceHeader += n;
            if (_dataBytes >= MaxDataBytes) Close();
            else if (_sinceHeader >= HeaderEvery) WriteHeader();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failure = e.Message;
            _log.Error($"The sound recording {Path} stopped: {e.Message}");
            Abandon();
        }
    }

    /// <summary>Brings the header up to date and closes the file; throws when that cannot be written.</summary>
    public void Finish()
    {
        if (Failure is not null) throw new IOException(Failure);
        Close();
    }

    private void Close()
    {
        if (_file is null) return;
        WriteHeader();
        _file.Dispose();
        _file = null;
    }

    private void Abandon()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // The failure is already reported; what could not be written is lost either way.
        }
        _file = null;
    }

    private void WriteHeader()
    {
        var h = _header.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(HeaderBytes - 8 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.OutputChannels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.OutputRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.OutputRate * BlockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BlockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], Pcm16.BytesPerSample * 8);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        var file = _file!;
        file.Seek(0, SeekOrigin.Begin);
        file.Write(_header, 0, HeaderBytes);
        file.Seek(0, SeekOrigin.End);
        file.Flush();
        _sinceHeader = 0;
    }

    /// <summary>Closes the file with its header up to date if it still can (after a fault that skipped Finish).</summary>
    public void Dispose()
    {
        try
        {
            Close();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Abandon();
        }
    }
}
