// Decides, after each engine step, whether the frame is drawn: only when what it would show
// differs from the picture on screen, or something outside the picture asks for it (input, an
// incoming message, a window event, the frame a screenshot is taken of). A skipped frame is
// neither drawn nor presented, and the window keeps its last picture; the loop itself goes on at
// its rate, so behaviours and messages keep their time. With --stats the decision is told in the
// log: a line when drawing resumes after a quiet spell, and the counts at the end.
// A frame that is drawn also says what to repaint (Damage): the rectangles of the renderers that
// changed, or the whole window when something else changed, when the frame was forced (input, a
// message, a window event: what changed is not known), when a feature changes every frame (an
// open panel, guides), when the last picture drew overlays (their areas are not known), or always
// with --full-redraw.
// Reads: the scene (SceneFingerprint), the features' own state (IPlayerFeature.AddToFingerprint),
// the window's events (WindowEventWatch).
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;
using Vesk.Desktop.Rendering3D;

namespace Vesk.Desktop.Rendering;

internal sealed class DrawOnDemand
{
    /// <summary>Skipped frames in a row after which drawing again is worth a log line.</summary>
    public const int QuietSpellWorthTelling = 15;

    private readonly FrameFingerprint _fingerprint = new();
    private readonly SceneDamage _scene = new();
    private readonly Log? _tell;
    private int _windowEvents = WindowEventWatch.Count;
    private int _skippedInARow;

    /// <param name="tell">Where to tell what was decided (the --stats log), or null.</param>
    /// <param name="fullRedraw">Repaint the whole window in every drawn frame.</param>
    public DrawOnDemand(Log? tell = null, bool fullRedraw = false)
    {
        _tell = tell;
        FullRedraw = fullRedraw;
    }

    /// <summary>Repaint the whole window in every drawn frame; a change counts from the next frame decided.</summary>
    public bool FullRedraw { get; set; }

    /// <summary>What the frame decided on has to repaint over the picture on screen.</summary>
    public DamageRegion Damage { get; } = new();

    /// <summary>The damage list of the frame decided on, to keep still layers by; null with --full-redraw, which draws everything.</summary>
    public SceneDamage? Reusable => FullRedraw ? null : _scene;

    /// <summary>Frames drawn that repainted only part of the window.</summary>
    public long FramesRepaintedInPart { get; private set; }

    // Window areas repainted over all drawn frames, and rectangles over the frames repainted in part.
    private double _windowsRepainted;
    private long _rectanglesRepainted;

    public long FramesStepped { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>
    /// Whether the frame just stepped is to be drawn; <paramref name="force"/> draws it whatever it
    /// shows and repaints all of it, <paramref name="drawAnyway"/> only draws it (what changed is known).
    /// </summary>
    /// <param name="overlaysShown">Whether the picture on screen has overlays drawn over the scene.</param>
    public bool ShouldDraw(World world, FeatureSet features, int width, int height, bool force, bool overlaysShown = false, bool drawAnyway = false)
    {
        FramesStepped++;
        _fingerprint.Begin();
        SceneFingerprint.Add(_fingerprint, world, width, height, _scene);
        var featuresStart = _fingerprint.Position;
        int marks = _fingerprint.EveryFrameMarks;
        features.AddToFingerprint(_fingerprint);
        _scene.AddWhole(_fingerprint.HashSince(featuresStart));
        bool featureEveryFrame = _fingerprint.EveryFrameMarks != marks;
        int events = WindowEventWatch.Count;
        if (events != _windowEvents)
        {
            _windowEvents = events;
            force = true;
        }
        _scene.Decide(Damage, FullRedraw || force || featureEveryFrame || overlaysShown, coarse: SkyboxPass.Draws(world));
        if (!force && !drawAnyway && !_fingerprint.DiffersFromDrawn())
        {
            _skippedInARow++;
            return false;
        }
        if (_skippedInARow >= QuietSpellWorthTelling)
            _tell?.Info(string.Create(CultureInfo.InvariantCulture, $"Drawing again after {_skippedInARow} frames without a change."));
        _skippedInARow = 0;
        return true;
    }

    /// <summary>The next frame is drawn without a decision (a paused scene shown once): it repaints everything.</summary>
    public void RepaintAll(int width, int height)
    {
        Damage.Begin(width, height);
        Damage.MarkAll();
    }

    /// <summary>The frame decided on is on screen now; <paramref name="inPart"/>: only its damage was repainted.</summary>
    public void Drawn(bool inPart = false)
    {
        _fingerprint.MarkDrawn();
        _scene.MarkDrawn();
        FramesDrawn++;
        long window = (long)Damage.Width * Damage.Height;
        _windowsRepainted += window > 0 ? (inPart ? Damage.Area : window) / (double)window : 1;
        if (!inPart) return;
        FramesRepaintedInPart++;
        _rectanglesRepainted += Damage.Rectangles.Length;
    }

    /// <summary>The frame could not be drawn: the next one is drawn, all of it, whatever it shows.</summary>
    public void DrawFailed()
    {
        _fingerprint.Forget();
        _scene.Forget();
    }

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"Frames: {FramesStepped} stepped, {FramesDrawn} drawn. {FramesRepaintedInPart} drawn frames repainted part of the window ({(FramesRepaintedInPart > 0 ? (double)_rectanglesRepainted / FramesRepaintedInPart : 0):0.0} rectangles on average); a drawn frame repainted {(FramesDrawn > 0 ? _windowsRepainted / FramesDrawn : 0):P1} of the window on average.");
}
