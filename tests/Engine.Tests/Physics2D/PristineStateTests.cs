// Setting an object back to a template's state: every field is copied but the named own ones, and
// a template that holds an object outside those is refused, since the copy would share it.
using Corvane.Engine.Physics2D;

namespace Engine.Tests.Physics2D;

public sealed class PristineStateTests
{
    private class Base
    {
        private int _hidden = 7;
        public int Hidden => _hidden;
        public void Spoil() => _hidden = -1;
    }

    private sealed class Thing : Base
    {
        public float Speed = 1.5f;
        public (int A, float B) Pair = (2, 3f);
        public List<int> Own = new();
        public object? Tag;
        public string? Loose;
    }

    [Fact]
    public void Every_field_but_the_own_ones_takes_the_templates_value_the_base_classes_included()
    {
        var state = PristineState<Thing>.For(new Thing(), nameof(Thing.Own), nameof(Thing.Tag))!;
        var used = new Thing { Speed = 9f, Pair = (5, 6f), Tag = "mine" };
        var own = used.Own;
        own.Add(4);
        used.Spoil();

        state.Restore(used);

        Assert.Equal(1.5f, used.Speed);
        Assert.Equal((2, 3f), used.Pair);
        Assert.Equal(7, used.Hidden);
        Assert.Same(own, used.Own);
        Assert.Equal([4], used.Own);
        Assert.Equal("mine", used.Tag);
    }

    [Fact]
    public void A_template_holding_an_object_outside_its_own_fields_is_refused()
    {
        Assert.Null(PristineState<Thing>.For(new Thing(), nameof(Thing.Tag)));
        Assert.Null(PristineState<Thing>.For(new Thing { Loose = "shared" }, nameof(Thing.Own), nameof(Thing.Tag)));
        Assert.NotNull(PristineState<Thing>.For(new Thing(), nameof(Thing.Own), nameof(Thing.Tag)));
    }
}
