/*
 * Checks the world's lists of components by kind and its systems, both of which are requested by
 * type. Driven implements the kind IDriven and Plain does not, which separates what a list holds
 * from what it leaves out. The allocation tests make each request once beforehand, so that set-up
 * cost falls outside the measured loop.
 */
using Corvane.Engine;

namespace Engine.Tests.Scene;

public sealed class ComponentIndexTests
{
    /// <summary>
    /// Marks the interface as a kind that ComponentsOfKind accepts; Plain, which has no such mark,
    /// is refused with an ArgumentException.
    /// </summary>
    [IndexedKind]
    public interface IDriven;

    public sealed class Driven : Component, IDriven;

    public sealed class Plain : Component;

    private sealed class CountingSystem : IWorldSystem
    {
        public SystemStage Stage => SystemStage.BeforeFrameSteps;
        public int Runs;
        public World? AttachedTo;
        public void Attach(World world) => AttachedTo = world;
        public void Run(World world) => Runs++;
    }

    [Fact]
    public void Components_of_a_kind_are_listed_while_they_live_and_swept_after_destruction()
    {
        var world = new World();
        var a = world.CreateObject("a").AddComponent<Driven>();
        var b = world.CreateObject("b").AddComponent<Driven>();
        world.CreateObject("c").AddComponent<Plain>();
        // The list is kept across the destruction below: the world updates and returns this same
        // instance, so a caller must not treat it as a snapshot.
        var list = world.ComponentsOfKind<IDriven>();
        Assert.Equal(new IDriven[] { a, b }, list);

        a.SceneObject.Destroy();
        world.Step(0.1f);
        Assert.Same(list, world.ComponentsOfKind<IDriven>());
        Assert.Equal(new IDriven[] { b }, list);
    }

    [Fact]
    public void Reading_a_kind_s_list_makes_no_garbage()
    {
        var world = new World();
        world.CreateObject("a").AddComponent<Driven>();
        world.ComponentsOfKind<IDriven>();
        // This counter covers the current thread alone, so allocations by tests running on other
        // threads do not disturb the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.ComponentsOfKind<IDriven>();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Asking_for_a_type_that_is_not_an_indexed_kind_is_refused()
    {
        var world = new World();
        Assert.Throws<ArgumentException>(() => world.ComponentsOfKind<Plain>());
    }

    [Fact]
    public void Asking_for_a_kind_again_allocates_nothing()
    {
        // The player's passes ask for their kinds every frame of a run that lasts days.
        var world = new World();
        world.CreateObject("a").AddComponent<Driven>();
        _ = world.ComponentsOfKind<IDriven>();
        _ = world.Renderers;
        _ = world.MainCamera;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            _ = world.ComponentsOfKind<IDriven>();
            _ = world.Renderers;
            _ = world.MainCamera;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_system_is_made_once_and_runs_every_frame()
    {
        var world = new World();
        // The first request makes the system and attaches it to the world, the second returns the
        // same one. Runs must be 2 after two steps; a system entered once per request would reach
        // 4.
        var system = world.System<CountingSystem>();
        Assert.Same(system, world.System<CountingSystem>());
        Assert.Same(world, system.AttachedTo);
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.Equal(2, system.Runs);
    }
}
