// Takes the player's frames as they are drawn and hands them on: each frame is written once as a
// PNG by the player's own screenshot code (into a scratch file that every frame overwrites), its
// bytes go to the animation, and the middle frame's file is kept as the thumbnail. A failure to
// write ends the run and is kept for the command to report; later frames are then ignored.
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Preview;

internal sealed class PreviewRecorder(IFrameSink sink, string scratchFolder, int thumbnailFrame, PreviewProgress progress)
{
    private readonly string _frameFile = Path.Combine(scratchFolder, "frame.png");

    /// <summary>The thumbnail as written, in the scratch folder; null until its frame came.</summary>
    public string? ThumbnailFile { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Why the frames could not be written; null while they can.</summary>
    public string? Failure { get; private set; }

    /// <summary>Called to end the run early (after a failure).</summary>
    public Action? Stop { get; set; }

    public void Take(FrameCapture capture)
    {
        if (Failure is not null) return;
        try
        {
            capture.SavePng(_frameFile);
            sink.Add(File.ReadAllBytes(_frameFile));
            Frames++;
            if (Frames == thumbnailFrame)
            {
                ThumbnailFile = Path.Combine(scratchFolder, "thumbnail.png");
                File.Copy(_frameFile, ThumbnailFile, overwrite: true);
            }
            progress.Frame(Frames);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Failure = e.Message;
            Stop?.Invoke();
        }
    }
}
