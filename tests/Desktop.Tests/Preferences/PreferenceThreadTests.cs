// Preference changes belong to the thread that made the first one; the check is in debug builds only.
#if DEBUG
using Corvane.Engine.Diagnostics;
using Vesk.Desktop.Preferences;

namespace Desktop.Tests.Preferences;

public sealed class PreferenceThreadTests
{
    [Fact]
    public void A_change_from_a_second_thread_is_refused_and_changes_nothing()
    {
        var preferences = new UserPreferences(PreferenceDefinitions.Parse("""
            { "preferences": [ { "key": "Mode", "kind": "list", "title": "t", "options": ["A", "B"], "default": "A" } ] }
            """, "p.json"), null, new Log());
        preferences.Set("Mode", "B");

        Exception? refused = null;
        var other = new Thread(() =>
        {
            try
            {
                preferences.Set("Mode", "A");
            }
            catch (Exception e)
            {
                refused = e;
            }
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the other thread did not finish");

        Assert.IsType<InvalidOperationException>(refused);
        Assert.Equal("B", preferences.Get("Mode"));
    }
}
#endif
