using Corvane.Engine;
using Corvane.Engine.Hosting;
using Desktop.Tests.Preferences;
using Vesk.Desktop;

namespace Desktop.Tests.Playlists;

/// <summary>
/// A playlist's next package gets a world of its own: the old one is disposed before the new one is
/// current, the run's log goes on, and nothing holds the old world any more.
/// </summary>
[Collection("Static state")]
public sealed class WorldReplacementTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public WorldReplacementTests()
    {
        // A runner of an earlier test may still hold the current world.
        new HeadlessRunner().Dispose();
    }

    public void Dispose()
    {
        World.CurrentOrNull?.Dispose();
        Corvane.Common.WallpaperStaticState.ResetAll();
        _folder.Dispose();
    }

    [Fact]
    public void The_old_world_is_disposed_and_let_go_and_the_new_one_is_current_with_the_runs_log()
    {
        var session = new PlayerSession();
        var old = OpenAndReplace(session);

        Assert.Same(session.World, World.Current);
        Assert.Same(session.Log, session.World.Log);
        Assert.Null(session.Package);
        Assert.False(session.LoadFailed);
        Assert.True(session.Open(ColourPackages.Write(_folder.Combine("blue"), "Blue", "#2040C0")));
        Assert.Contains(session.RecentLog.Entries, e => e.Text.StartsWith("Playing 'Red'", StringComparison.Ordinal));
        Assert.Contains(session.RecentLog.Entries, e => e.Text.StartsWith("Playing 'Blue'", StringComparison.Ordinal));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, "the replaced world is still held");
    }

    // Apart, so no local of the test's own frame holds the old world.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference OpenAndReplace(PlayerSession session)
    {
        Assert.True(session.Open(ColourPackages.Write(_folder.Combine("red"), "Red", "#C02020")));
        var old = session.World;
        session.ReplaceWorld();
        Assert.True(old.IsDisposed);
        return new WeakReference(old);
    }
}
