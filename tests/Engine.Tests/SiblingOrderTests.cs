// Roots and children keep scene order while objects leave from anywhere in the list, including
// objects that joined the list late by being reparented.
using Corvane.Engine;

[Collection("Static state")]
public sealed class SiblingOrderTests
{
    public static TheoryData<int[]> Removals => new()
    {
        new[] { 0 },
        new[] { 5 },
        new[] { 2, 3 },
        new[] { 0, 2, 4, 6 },
        new[] { 6, 5, 4, 3, 2, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Destroying_roots_and_children_keeps_the_others_in_order(int[] removed)
    {
        var world = new World();
        var parent = world.CreateObject("Parent");
        var roots = MakeSeven(world, null);
        var children = MakeSeven(world, parent);
        // Moving an object away and back puts it at the end of its list.
        roots[1].SetParent(parent);
        roots[1].SetParent(null);
        children[1].SetParent(null);
        children[1].SetParent(parent);
        var rootOrder = new List<SceneObject>(roots);
        rootOrder.Remove(roots[1]);
        rootOrder.Add(roots[1]);
        var childOrder = new List<SceneObject>(children);
        childOrder.Remove(children[1]);
        childOrder.Add(children[1]);

        foreach (int i in removed)
        {
            rootOrder[i].Destroy();
            childOrder[i].Destroy();
        }
        world.Step(1f / 30f);

        var keptRoots = rootOrder.Where((_, i) => !removed.Contains(i)).Prepend(parent);
        var keptChildren = childOrder.Where((_, i) => !removed.Contains(i));
        Assert.Equal(keptRoots, world.ActiveScene.Roots);
        Assert.Equal(keptChildren, parent.Children);
    }

    [Fact]
    public void A_destruction_step_that_moves_a_sibling_away_leaves_the_right_objects_in_the_list()
    {
        var world = new World();
        var roots = MakeSeven(world, null);
        var holder = world.CreateObject("Holder");
        // The first dying object's step takes a live root out of the roots before the second one leaves.
        var step = roots[1].AddComponent<MovesAway>();
        step.Moved = roots[2];
        step.Holder = holder;
        roots[1].Destroy();
        roots[5].Destroy();
        world.Step(1f / 30f);

        Assert.Equal([roots[0], roots[3], roots[4], roots[6], holder], world.ActiveScene.Roots);
        Assert.Equal([roots[2]], holder.Children);
    }

    private sealed class MovesAway : Component
    {
        public SceneObject? Holder;
        public SceneObject? Moved;

        protected internal override void OnDestroying() => Moved!.SetParent(Holder);
    }

    private static SceneObject[] MakeSeven(World world, SceneObject? parent) =>
        Enumerable.Range(0, 7).Select(i => world.CreateObject($"{(parent is null ? "Root" : "Child")} {i}", parent)).ToArray();
}
