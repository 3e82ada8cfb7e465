// The current world is set on purpose only: by the player, by a headless runner, never by making a
// world; and one world at a time holds it.
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

[Collection("Static state")]
public sealed class CurrentWorldTests : IDisposable
{
    // Each case starts, and leaves, with no world current.
    public CurrentWorldTests() => World.CurrentOrNull?.Dispose();

    public void Dispose() => World.CurrentOrNull?.Dispose();

    [Fact]
    public void Making_a_world_leaves_the_current_one_current()
    {
        var first = new World();
        first.MakeCurrent();
        _ = new World();
        _ = new HeadlessRunner(current: false);

        Assert.Same(first, World.Current);
    }

    [Fact]
    public void A_second_world_made_current_while_the_first_lives_is_an_error()
    {
        var first = new World();
        var second = new World();
        first.MakeCurrent();

        Assert.Throws<InvalidOperationException>(second.MakeCurrent);
        first.MakeCurrent();
        Assert.Same(first, World.Current);
    }

    [Fact]
    public void A_disposed_world_gives_the_currency_up_for_good()
    {
        var first = new World();
        var second = new World();
        first.MakeCurrent();

        first.Dispose();
        Assert.Null(World.CurrentOrNull);
        second.MakeCurrent();
        Assert.Same(second, World.Current);
        Assert.Throws<ObjectDisposedException>(first.MakeCurrent);
        // Disposing a world that is not current leaves the current one alone.
        new World().Dispose();
        Assert.Same(second, World.Current);
    }

    [Fact]
    public void A_runner_takes_the_currency_over_from_an_earlier_runner_only()
    {
        var earlier = new HeadlessRunner();
        Assert.Same(earlier.World, World.Current);
        var later = new HeadlessRunner();
        Assert.Same(later.World, World.Current);

        later.Dispose();
        var player = new World();
        player.MakeCurrent();
        Assert.Throws<InvalidOperationException>(() => new HeadlessRunner());
        Assert.Same(player, World.Current);
    }
}
