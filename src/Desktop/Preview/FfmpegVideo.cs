// An MP4 made by ffmpeg from the player's PNG frames, piped to it one after another. H.264 wants
// even sides, so an odd side gets one pixel of padding. What ffmpeg says is kept for the error.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vesk.Desktop.Preview;

/// <summary>
/// Runs ffmpeg as a child process for the life of the object. The constructor starts it and its two
/// readers, Add writes to its standard input, and Finish ends that input and turns a bad exit code
/// into an IOException. Error lines arrive on other threads, so _said is only touched under its
/// lock.
/// </summary>
internal sealed class FfmpegVideo : IFrameSink
{
    private readonly Process _ffmpeg;
    private readonly StringBuilder _said = new();

    public FfmpegVideo(string ffmpeg, string outFile, int fps)
    {
        var info = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // "-f mp4" is spelled out because PreviewCommand passes a name ending in ".partial", which
        // tells ffmpeg no format. The pad filter rounds up: 271 gives ceil(135.5)*2 = 272, while
        // 270 stays.
        foreach (var word in new[] { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-f", "image2pipe", "-c:v", "png",
                     "-framerate", fps.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
                     "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-movflags", "+faststart", "-f", "mp4", outFile })
            info.ArgumentList.Add(word);
        _ffmpeg = Process.Start(info) ?? throw new IOException("ffmpeg did not start.");
        _ffmpeg.ErrorDataReceived += (_, e) =>
        {
            lock (_said) if (e.Data is { } line && _said.Length < 2000) _said.Append(line).Append(' ');
        };
        // Read and dropped, so a full output pipe cannot block ffmpeg.
        _ffmpeg.OutputDataReceived += (_, _) => { };
        _ffmpeg.BeginErrorReadLine();
        _ffmpeg.BeginOutputReadLine();
    }

    public void Add(ReadOnlySpan<byte> png)
    {
        try
        {
            _ffmpeg.StandardInput.BaseStream.Write(png);
        }
        catch (IOException)
        {
            throw new IOException($"ffmpeg stopped taking frames: {Said()}");
        }
    }

    public void Finish()
    {
        // Closing the pipe marks the last frame; without it ffmpeg would wait for more and
        // WaitForExit would not return.
        _ffmpeg.StandardInput.Close();
        _ffmpeg.WaitForExit();
        if (_ffmpeg.ExitCode != 0) throw new IOException($"ffmpeg failed (exit {_ffmpeg.ExitCode}): {Said()}");
    }

    private string Said()
    {
        lock (_said) return _said.Length == 0 ? "it said nothing" : _said.ToString().Trim();
    }

    public void Dispose()
    {
        // PreviewCommand disposes twice after a success: the second time HasExited throws
        // InvalidOperationException, which is swallowed here.
        try
        {
            if (!_ffmpeg.HasExited) _ffmpeg.Kill();
            _ffmpeg.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }
        _ffmpeg.Dispose();
    }
}
