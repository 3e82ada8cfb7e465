// Calls the listed features' hooks in order. A feature that throws is reported once in the log,
// detached and left out from then on, for the other features too (it leaves Services): a broken
// extra must not stop the wallpaper or flood the log.
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Features;

internal sealed class FeatureSet
{
    private readonly List<IPlayerFeature> _features;
    private readonly Log _log;

    public FeatureSet(IEnumerable<IPlayerFeature> features, Log log)
    {
        _features = features.ToList();
        _log = log;
        foreach (var feature in _features) Services.Add(feature);
    }

    /// <summary>Every feature still switched on, by its class; the context hands it to the features.</summary>
    public PlayerServices Services { get; } = new();

    public void Attach(PlayerContext context) => ForEach(static (f, c) => f.Attach(c), context, "attaching");

    public void OnInput(PlayerInput input) => ForEach(static (f, i) => f.OnInput(i), input, "reading input");

    public void BeforeFrame(float frameSeconds) => ForEach(static (f, t) => f.BeforeFrame(t), frameSeconds, "preparing a frame");

    public void DrawWorld(in CameraView view) => ForEach(static (f, v) => f.DrawWorld(v), view, "drawing");

    public void DrawOverlay(OverlayCanvas canvas) => ForEach(static (f, c) =>
    {
        f.DrawOverlay(c);
        c.Flush();
    }, canvas, "drawing the overlay");

    public void OnResize(int width, int height) => ForEach(static (f, size) => f.OnResize(size.width, size.height), (width, height), "resizing");

    public void AddToFingerprint(FrameFingerprint fingerprint) => ForEach(static (f, p) => f.AddToFingerprint(p), fingerprint, "describing the frame");

    public void PackageClosing() => ForEach(static (f, _) => f.PackageClosing(), 0, "letting go of a package");

    public void PackageOpened(PlayerContext context) => ForEach(static (f, c) => f.PackageOpened(c), context, "taking up a package");

    public void Detach()
    {
        foreach (var f in _features.ToArray())
        {
            Services.Remove(f);
            TryDetach(f);
        }
        _features.Clear();
    }

    // Static hooks with their state passed in, so a frame of hook calls allocates nothing.
    private void ForEach<TState>(Action<IPlayerFeature, TState> hook, TState state, string doing)
    {
        for (int i = 0; i < _features.Count; i++)
        {
            var feature = _features[i];
            try
            {
                hook(feature, state);
            }
            catch (Exception e)
            {
                _log.Error($"The player feature {feature.GetType().Name} failed while {doing} and was switched off: {e.GetType().Name}: {e.Message}");
                _features.RemoveAt(i--);
                Services.Remove(feature);
                TryDetach(feature);
            }
        }
    }

    private void TryDetach(IPlayerFeature feature)
    {
        try
        {
            feature.Detach();
        }
        catch (Exception e)
        {
            _log.Error($"The player feature {feature.GetType().Name} failed while detaching: {e.GetType().Name}: {e.Message}");
        }
    }
}
