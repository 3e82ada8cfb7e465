// What `vesk preview` makes: which package, where the animation goes, and how long, how large and
// how fast it is. The bounds keep one command from running for hours or filling a disk.
namespace Vesk.Desktop.Preview;

internal sealed record PreviewOptions
{
    public const double MaxSeconds = 60;
    public const int MaxFps = 60;
    public const int MaxWidth = 1920;
    public const int MaxHeight = 1080;

    public required string PackageFolder { get; init; }

    /// <summary>The animation: an animated PNG, or an MP4 when the name ends in .mp4.</summary>
    public required string OutFile { get; init; }

    public double Seconds { get; init; } = 4;
    public int Width { get; init; } = 270;
    public int Height { get; init; } = 480;
    public int Fps { get; init; } = 30;
    public int Seed { get; init; } = 1;

    /// <summary>Frames in all: at least one.</summary>
    public int FrameCount => Math.Max(1, (int)Math.Round(Seconds * Fps));

    /// <summary>The still: the file's name with ".thumb.png" after it.</summary>
    public string ThumbnailFile => OutFile + ".thumb.png";

    public bool IsMp4 => OutFile.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase);

    /// <summary>The frame the thumbnail shows: the middle one, counted from 1.</summary>
    public int ThumbnailFrame => (FrameCount + 1) / 2;
}
