// Features find each other by class whatever their order in the list, and a feature switched off
// after a failure is gone for all of them.
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Features;

namespace Desktop.Tests.Features;

/// <summary>
/// Runs a FeatureSet by hand, frame by frame, with one feature that looks another up through the
/// shared services.
/// </summary>
public sealed class FeatureServicesTests
{
    private sealed class Finder : IPlayerFeature
    {
        /// <summary>
        /// Must be set before the first frame. It is assigned after construction because the set
        /// that owns the services takes this feature as an argument.
        /// </summary>
        public PlayerServices? Services;
        public readonly List<Found?> Seen = new();
        public void Attach(PlayerContext context) { }
        public void BeforeFrame(float frameSeconds) => Seen.Add(Services!.Get<Found>());
    }

    private sealed class Found : IPlayerFeature
    {
        public bool Fail;
        public int Frames;
        public void Attach(PlayerContext context) { }

        public void BeforeFrame(float frameSeconds)
        {
            if (Fail) throw new InvalidOperationException("broken");
            // Counted after the check, so a frame that throws is not counted.
            Frames++;
        }
    }

    [Fact]
    public void A_feature_listed_later_is_found_and_one_switched_off_is_gone_for_everyone()
    {
        var finder = new Finder();
        var found = new Found();
        var log = new Log();
        var set = new FeatureSet([finder, found], log);
        finder.Services = set.Services;

        set.BeforeFrame(0.1f);
        found.Fail = true;
        // Finder runs first and still sees Found in this frame; then Found throws and is switched
        // off. The third frame finds null, which gives found, found, null and one counted frame.
        set.BeforeFrame(0.1f);
        set.BeforeFrame(0.1f);

        Assert.Equal([found, found, null], finder.Seen);
        Assert.Equal(1, found.Frames);
        Assert.Same(finder, set.Services.Get<Finder>());
    }

    [Fact]
    public void Detaching_the_set_leaves_no_feature_to_find()
    {
        var finder = new Finder();
        var set = new FeatureSet([finder, new Found()], new Log());

        set.Detach();

        Assert.Null(set.Services.Get<Finder>());
        Assert.Null(set.Services.Get<Found>());
    }
}
