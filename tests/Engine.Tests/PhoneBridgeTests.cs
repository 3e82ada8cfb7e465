/*
 * Checks PhoneBridge, a registry that ties a class name to a factory and to static methods taking
 * a text. Register returns the entry to which AddStaticMethod adds handlers; CallStatic then looks
 * up class and method by name and runs the handler, and CreateInstance runs the factory. A failed
 * lookup throws PhoneBridgeException, while an exception from a handler passes through unchanged.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that share this name do not
/// touch static state at the same time.
/// </summary>
[Collection("Static state")]
public class PhoneBridgeTests
{
    private sealed class Endpoint
    {
        /// <summary>
        /// Counts across all tests of the class and is not reset, so a test must compare it with a
        /// value read beforehand.
        /// </summary>
        public static int Made;

        public Endpoint() => Made++;
    }

    [Fact]
    public void Calls_the_registered_static_method_with_the_text()
    {
        var bridge = new PhoneBridge();
        var received = new List<string>();
        bridge.Register("a.b.C", () => new Endpoint()).AddStaticMethod("receive", received.Add);

        bridge.CallStatic("a.b.C", "receive", "one");
        // An empty text is delivered like any other. The handler has run by the time CallStatic
        // returns, so the list can be checked straight away.
        bridge.CallStatic("a.b.C", "receive", "");

        Assert.Equal(["one", ""], received);
    }

    [Fact]
    public void Makes_instances_through_the_factory_each_time()
    {
        var bridge = new PhoneBridge();
        bridge.Register("a.b.C", () => new Endpoint());
        int before = Endpoint.Made;

        var first = bridge.CreateInstance("a.b.C");
        var second = bridge.CreateInstance("a.b.C");

        Assert.IsType<Endpoint>(first);
        Assert.NotSame(first, second);
        Assert.Equal(before + 2, Endpoint.Made);
    }

    /// <summary>
    /// The first row misses the class and the other two miss the method. 'Receive' differs from the
    /// registered name only in case, so names are matched case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("a.b.D", "receive", "No phone-side class 'a.b.D'")]
    [InlineData("a.b.C", "Receive", "has no static method 'Receive'")]
    [InlineData("a.b.C", "send", "has no static method 'send'")]
    public void Unknown_classes_and_methods_are_clear_errors(string className, string method, string expected)
    {
        var bridge = new PhoneBridge();
        bridge.Register("a.b.C", () => new Endpoint()).AddStaticMethod("receive", _ => { });

        var error = Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic(className, method, "x"));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void An_unknown_class_cannot_be_made()
    {
        Assert.Throws<PhoneBridgeException>(() => new PhoneBridge().CreateInstance("x"));
    }

    [Fact]
    public void A_factory_that_makes_nothing_is_an_error()
    {
        var bridge = new PhoneBridge();
        // Registering does not look at what the factory returns; the null is refused when an
        // instance is asked for.
        bridge.Register("a", () => null!);
        Assert.Throws<PhoneBridgeException>(() => bridge.CreateInstance("a"));
    }

    [Fact]
    public void Errors_of_the_phone_side_reach_the_caller()
    {
        var bridge = new PhoneBridge();
        bridge.Register("a", () => new object()).AddStaticMethod("receive", _ => throw new IOException("gone"));
        // Assert.Throws wants exactly this type, so wrapping the handler's exception in a
        // PhoneBridgeException would fail here.
        Assert.Equal("gone", Assert.Throws<IOException>(() => bridge.CallStatic("a", "receive", "x")).Message);
    }

    [Fact]
    public void Registering_again_replaces_the_class_and_unregistering_removes_it()
    {
        var bridge = new PhoneBridge();
        var calls = new List<string>();
        bridge.Register("a", () => new object()).AddStaticMethod("receive", t => calls.Add("old " + t));
        // The second registration drops the first one's handlers along with its factory, so a call
        // reaches one handler and not both.
        bridge.Register("a", () => new object()).AddStaticMethod("receive", t => calls.Add("new " + t));
        bridge.CallStatic("a", "receive", "x");
        Assert.Equal(["new x"], calls);

        Assert.True(bridge.Unregister("a"));
        Assert.False(bridge.IsRegistered("a"));
        Assert.Throws<PhoneBridgeException>(() => bridge.CallStatic("a", "receive", "x"));
    }

    [Fact]
    public void Each_world_has_its_own_empty_bridge()
    {
        var first = new World();
        first.PhoneBridge.Register("a", () => new object());
        var second = new World();
        Assert.NotSame(first.PhoneBridge, second.PhoneBridge);
        Assert.False(second.PhoneBridge.IsRegistered("a"));
    }
}
