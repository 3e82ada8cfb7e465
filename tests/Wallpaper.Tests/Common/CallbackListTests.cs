/*
 * Checks CallbackList, an ordered list of delegates that is invoked by walking its Snapshot. Most
 * tests add recorders that write to _calls, run them through Invoke and compare the recorded
 * order. The central rule is that a snapshot already being walked is unaffected by later Add,
 * Remove or Clear calls.
 */
using Corvane.Common;

using Corvane.Vesk;

namespace Wallpaper.Tests.Common;

public class CallbackListTests
{
    private readonly List<string> _calls = new();
    private readonly CallbackList<Action<string>> _list = new();

    private void Invoke(string argument)
    {
        foreach (var callback in _list.Snapshot) callback(argument);
    }

    /// <summary>
    /// Each call returns a delegate with its own closure, so two recorders are unequal even for the
    /// same name. Tests that remove one must keep the instance in a variable.
    /// </summary>
    private Action<string> Recorder(string name) => a => _calls.Add(name + ":" + a);

    [Fact]
    public void Calls_in_order_of_addition()
    {
        _list.Add(Recorder("a"));
        _list.Add(Recorder("b"));
        Invoke("x");
        Assert.Equal(["a:x", "b:x"], _calls);
    }

    [Fact]
    public void Removing_takes_the_last_equal_entry()
    {
        Action<string> a = Recorder("a");
        _list.Add(a);
        _list.Add(Recorder("b"));
        _list.Add(a);
        // The list a, b, a becomes a, b. Removing the first match instead would record b before a.
        Assert.True(_list.Remove(a));
        Invoke("x");
        Assert.Equal(["a:x", "b:x"], _calls);
    }

    [Fact]
    public void Removing_an_absent_entry_changes_nothing()
    {
        _list.Add(Recorder("a"));
        Assert.False(_list.Remove(Recorder("other")));
        Assert.False(_list.Remove(null));
        Assert.Equal(1, _list.Count);
    }

    [Fact]
    public void An_empty_list_calls_nothing()
    {
        Action<string> a = Recorder("a");
        _list.Add(a);
        _list.Remove(a);
        Invoke("x");
        Assert.True(_list.IsEmpty);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Changes_made_during_an_invocation_wait_for_the_next_one()
    {
        Action<string> late = Recorder("late");
        Action<string> second = Recorder("second");
        // Invocation "1" still runs second although it has just been removed, and skips late.
        // Invocation "2" adds late once more, but its snapshot holds only the first copy, so late
        // is recorded once.
        _list.Add(_ =>
        {
            _list.Add(late);
            _list.Remove(second);
        });
        _list.Add(second);

        Invoke("1");
        Invoke("2");

        Assert.Equal(["second:1", "late:2"], _calls);
    }

    [Fact]
    public void Clear_empties_the_list_but_not_a_running_snapshot()
    {
        _list.Add(_ => _list.Clear());
        _list.Add(Recorder("b"));
        // The first run finishes with b from its snapshot; the second finds nothing to call.
        Invoke("x");
        Invoke("y");
        Assert.Equal(["b:x"], _calls);
    }

    [Fact]
    public void Null_callbacks_are_refused() => Assert.Throws<ArgumentNullException>(() => _list.Add(null!));

    [Fact]
    public void Concurrent_changes_are_not_lost()
    {
        var list = new CallbackList<Action>();
        var callbacks = Enumerable.Range(0, 4000).Select(_ => new Action(() => { })).ToArray();

        // An addition overwritten by a competing thread would leave Count below 4000.
        Parallel.ForEach(callbacks, list.Add);
        Assert.Equal(callbacks.Length, list.Count);

        Parallel.ForEach(callbacks.Where((_, i) => i % 2 == 0), c => Assert.True(list.Remove(c)));
        Assert.Equal(callbacks.Where((_, i) => i % 2 == 1).ToHashSet(), list.Snapshot.ToArray().ToHashSet());
    }
}
