// What the log says about input from outside: refused texts are one readable line (what, which
// key or handler, why) with the exception kept on the entry; keys and handler ids that nothing
// listens to are a warning once per name, with a bounded memory of names.
using Corvane.Common;
using Corvane.Engine.Diagnostics;
using Corvane.Vesk.Settings;
using Wallpaper.Tests.Common;

using Corvane.Vesk;

namespace Wallpaper.Tests.Common;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because listeners are
/// registered on static members of Settings and EventsProxy. Each test gets its own instance of
/// this class, and so a fresh hub.
/// </summary>
[Collection("Static state")]
public sealed class OutsideInputLoggingTests
{
    private readonly HubHarness _hub = new();

    public OutsideInputLoggingTests()
    {
        _hub.AddProxy();
        _hub.Add<Corvane.Vesk.Settings.Settings>();
        _hub.Runner.Step();
    }

    /// <summary>
    /// Grows over frames and is not emptied by reading, so the setup frame in the constructor must
    /// not log a warning either.
    /// </summary>
    private IReadOnlyList<LogEntry> Warnings => _hub.Runner.Warnings;

    /// <summary>
    /// A failure prints at most 200 characters; Math.Min keeps the slice in range when maxLength is
    /// below 200.
    /// </summary>
    private static void AssertOneLine(LogEntry entry, int maxLength = 400)
    {
        Assert.DoesNotContain('\n', entry.Text);
        Assert.DoesNotContain('\r', entry.Text);
        Assert.True(entry.Text.Length <= maxLength, $"{entry.Text.Length} characters: {entry.Text[..Math.Min(200, entry.Text.Length)]}");
    }

    /// <summary>
    /// "Volumen" comes with three values over two deliveries and is told once: the memory goes by
    /// key and outlasts a frame.
    /// </summary>
    [Fact]
    public void An_unknown_setting_key_is_a_warning_once_per_name()
    {
        Corvane.Vesk.Settings.Settings.RegisterListener("Known", (_, _) => { });

        _hub.Deliver(HubHarness.Setting("Volumen", "5"), HubHarness.Setting("Volumen", "6"), HubHarness.Setting("Known", "1"));
        _hub.Deliver(HubHarness.Setting("Other", "1"), HubHarness.Setting("Volumen", "7"));

        Assert.Equal(
            ["Setting \"Volumen\" ignored: no setting controller of the scene listens to this key.",
             "Setting \"Other\" ignored: no setting controller of the scene listens to this key."],
            Warnings.Select(w => w.Text));
        Assert.Empty(_hub.Runner.Errors);
    }

    [Fact]
    public void A_key_that_a_global_callback_receives_is_not_unknown()
    {
        Corvane.Vesk.Settings.Settings.OnSettingChange += (_, _) => { };
        _hub.Deliver(HubHarness.Setting("Anything", "5"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The exact limit is left open. Fewer than 200 warnings show that it was reached in the first
    /// batch, and at least 2 mean a named key plus the closing notice. The second batch must add
    /// nothing, not even the notice again.
    /// </summary>
    [Fact]
    public void Past_the_remembered_names_one_last_warning_says_no_more_are_reported()
    {
        for (int i = 0; i < 200; i++) _hub.Queue(HubHarness.Setting("Key" + i, "1"));
        _hub.Runner.Step();
        int told = Warnings.Count;
        for (int i = 200; i < 400; i++) _hub.Queue(HubHarness.Setting("Key" + i, "1"));
        _hub.Runner.Step();

        Assert.InRange(told, 2, 199);
        Assert.Equal(told, Warnings.Count);
        Assert.EndsWith("Further unknown keys are not reported.", Warnings[^1].Text);
        Assert.All(Warnings.SkipLast(1), w => Assert.DoesNotContain("Further", w.Text));
    }

    /// <summary>
    /// The key has 8 + 1 + 8 + 100,000 = 100,017 characters. The count in the warning is of the
    /// decoded key, as %0A and %20 would make it longer.
    /// </summary>
    [Fact]
    public void A_huge_or_multi_line_key_is_shown_cut_and_on_one_line()
    {
        var key = "line one\nline two" + new string('k', 100_000);
        _hub.Deliver(HubHarness.Setting(Uri.EscapeDataString(key), "1"));

        var warning = Assert.Single(Warnings);
        AssertOneLine(warning);
        // The doubled backslash makes this a search for the escape written out, not for a line
        // break.
        Assert.Contains("\"line one\\u000Aline two", warning.Text);
        Assert.Contains("(100017 characters)", warning.Text);
    }

    /// <summary>
    /// The parameters hold one pair, value = 30, so the message can be read and fails only for its
    /// missing key.
    /// </summary>
    [Fact]
    public void A_setting_message_without_a_key_is_one_line_naming_the_handler()
    {
        _hub.Deliver("vesk.settings;onSettingChange;PARAMETERS;value&30&");

        var error = Assert.Single(_hub.Runner.Errors);
        Assert.True(error.FromOutsideInput);
        Assert.IsType<FormatException>(error.Exception);
        Assert.Equal("Message \"onSettingChange\" for handler \"vesk.settings\" ignored: A setting message needs a \"key\" parameter.", error.Text);
    }

    [Fact]
    public void A_value_that_does_not_parse_is_one_line_with_key_value_and_reason()
    {
        var obj = _hub.World.CreateObject("Fps");
        // SettingKey is set while the object is off, so the probe has its key when it is switched
        // on.
        obj.SetActive(false);
        obj.AddComponent<Wallpaper.Tests.SettingsTests.IntegerProbe>().SettingKey = "FramesPerSecond";
        obj.SetActive(true);

        _hub.Deliver(HubHarness.Setting("FramesPerSecond", "thirty" + new string('0', 5000)));

        var error = Assert.Single(_hub.Runner.Errors);
        Assert.True(error.FromOutsideInput);
        Assert.IsType<FormatException>(error.Exception);
        Assert.StartsWith("Setting \"FramesPerSecond\" = \"thirty000", error.Text);
        Assert.Contains("(5006 characters) ignored: ", error.Text);
        AssertOneLine(error);
    }

    /// <summary>
    /// Handler ids are remembered without the method: "nobody" is reported for "first" and not
    /// again for "second".
    /// </summary>
    [Fact]
    public void A_handler_id_without_listener_is_a_warning_once_per_name()
    {
        EventsProxy.RegisterListener("known", (_, _) => { });

        _hub.Deliver("nobody;first;STRING;x", "nobody;second;STRING;x", "known;m;STRING;x", "else;m;INT;1");

        Assert.Equal(
            ["Message \"first\" for handler \"nobody\" ignored: nothing in the scene listens to this handler.",
             "Message \"m\" for handler \"else\" ignored: nothing in the scene listens to this handler."],
            Warnings.Select(w => w.Text));
    }

    [Fact]
    public void A_message_that_global_listeners_receive_is_not_unknown()
    {
        EventsProxy.OnEventReceive += (_, _) => { };
        _hub.Deliver("nobody;first;STRING;x");
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_text_that_is_not_a_message_is_one_line()
    {
        _hub.Deliver("no separators at all\nsecond line");

        var error = Assert.Single(_hub.Runner.Errors);
        Assert.True(error.FromOutsideInput);
        Assert.IsType<FormatException>(error.Exception);
        Assert.StartsWith("Message ignored: A message needs at least three ';' separators", error.Text);
        AssertOneLine(error);
    }

    /// <summary>
    /// Both entries carry a thrown exception, so the kind of entry alone decides whether the stack
    /// is printed.
    /// </summary>
    [Fact]
    public void The_console_prints_input_errors_as_one_line_and_faults_of_the_code_with_their_stack()
    {
        var log = new Log();
        // The sink is made before the redirect, so the test holds only while the sink looks up
        // Console.Error at each write.
        log.AddSink(new ConsoleLogSink());
        var previous = Console.Error;
        var written = new StringWriter();
        Console.SetError(written);
        try
        {
            log.InputError("Setting \"K\" = \"x\" ignored: not a number.", Thrown(new FormatException("not a number")));
            var inputLines = written.ToString();
            written.GetStringBuilder().Clear();
            log.Error(Thrown(new InvalidOperationException("broken")));
            var faultLines = written.ToString();

            Assert.Equal("error: Setting \"K\" = \"x\" ignored: not a number." + Environment.NewLine, inputLines);
            Assert.Contains(nameof(Thrown), faultLines);
        }
        finally
        {
            // Console.Error belongs to the whole process, so the old writer must come back even
            // when an assertion fails.
            Console.SetError(previous);
        }
    }

    /// <summary>
    /// An exception has no stack trace until it is thrown. Doing that here puts this method's name
    /// into the trace, which the console test searches for.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }
}
