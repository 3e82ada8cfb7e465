// Decides, after each engine step, whether the frame is drawn: only when what it would show
// differs from the picture on screen, or something outside the picture asks for it (input, an
// incoming message, a window event, the frame a screenshot is taken of). A skipped frame is
// neither drawn nor presented, and the window keeps its last picture; the loop itself goes on at
// its rate, so behaviours and messages keep their time. With --stats the decision is told in the
// log: a line when drawing resumes after a quiet spell, and the counts at the end.
// Reads: the scene (SceneFingerprint), the features' own state (IPlayerFeature.AddToFingerprint),
// the window's events (WindowEventWatch).
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Rendering;

public sealed class DrawOnDemand
{
    /// <summary>Skipped frames in a row after which drawing again is worth a log line.</summary>
    public const int QuietSpellWorthTelling = 15;

    private readonly FrameFingerprint _fingerprint = new();
    private readonly Log? _tell;
    private int _windowEvents = WindowEventWatch.Count;
    private int _skippedInARow;

    /// <param name="tell">Where to tell what was decided (the --stats log), or null.</param>
    public DrawOnDemand(Log? tell = null) => _tell = tell;

    public long FramesStepped { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>Whether the frame just stepped is to be drawn; <paramref name="force"/> draws it whatever it shows.</summary>
    public bool ShouldDraw(World world, FeatureSet features, int width, int height, bool force)
    {
        FramesStepped++;
        _fingerprint.Begin();
        SceneFingerprint.Add(_fingerprint, world, width, height);
        features.AddToFingerprint(_fingerprint);
        int events = WindowEventWatch.Count;
        if (events != _windowEvents)
        {
            _windowEvents = events;
            force = true;
        }
        if (!force && !_fingerprint.DiffersFromDrawn())
        {
            _skippedInARow++;
            return false;
        }
        if (_skippedInARow >= QuietSpellWorthTelling)
            _tell?.Info(string.Create(CultureInfo.InvariantCulture, $"Drawing again after {_skippedInARow} frames without a change."));
        _skippedInARow = 0;
        return true;
    }

    /// <summary>The frame decided on is on screen now.</summary>
    public void Drawn()
    {
        _fingerprint.MarkDrawn();
        FramesDrawn++;
    }

    /// <summary>The frame could not be drawn: the next one is drawn whatever it shows.</summary>
    public void DrawFailed() => _fingerprint.Forget();

    public string Summary => string.Create(CultureInfo.InvariantCulture, $"Frames: {FramesStepped} stepped, {FramesDrawn} drawn.");
}
