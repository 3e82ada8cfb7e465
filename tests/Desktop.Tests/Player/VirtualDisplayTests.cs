/*
 * Points DISPLAY at :4242, starts a VirtualDisplay and checks that its name is a different one, so
 * the variable was not simply passed on.
 */
namespace Desktop.Tests.Player;

/// <summary>Window tests keep off the desktop's display: they would take each other's windows there.</summary>
[Collection("Static state")]
public sealed class VirtualDisplayTests
{
    [SkippableFact]
    public void A_display_of_its_own_is_started_even_when_the_desktop_has_one()
    {
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", ":4242");
        try
        {
            using var display = new VirtualDisplay();
            var name = display.Require();
            Assert.NotEqual(":4242", name);
            Assert.StartsWith(":", name);
        }
        finally
        {
            // The variable belongs to the whole process, so it is put back even when the test
            // fails or is skipped; a null value removes it again.
            Environment.SetEnvironmentVariable("DISPLAY", before);
        }
    }
}
