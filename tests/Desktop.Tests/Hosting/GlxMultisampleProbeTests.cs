using Desktop.Tests.Player;
using Desktop.Tests.Preferences;
using Vesk.Desktop.Hosting.X11;

namespace Desktop.Tests.Hosting;

/// <summary>
/// The question asked before the window is made: does the X server list a format with the samples
/// the framework's first window asks for? A "no" spares the refused window and the second start.
/// </summary>
public sealed class GlxMultisampleProbeTests : IClassFixture<VirtualDisplay>
{
    private const uint SampleBuffers = 100000, Samples = 100001, DoubleBuffer = 5, VisualId = 0x800B;

    private readonly VirtualDisplay _display;

    public GlxMultisampleProbeTests(VirtualDisplay display) => _display = display;

    // Formats as the server lists them: per format, its attribute and value pairs.
    private static uint[] Formats(params (uint Buffers, uint Samples)[] formats) =>
        formats.SelectMany(f => new[] { VisualId, 0x21u, DoubleBuffer, 1u, SampleBuffers, f.Buffers, Samples, f.Samples }).ToArray();

    public static TheoryData<uint[], uint, int, bool?> Lists => new()
    {
        { Formats((0, 0), (1, 4)), 2, 32, false },
        { Formats((0, 0), (1, 4)), 2, 4, true },
        { Formats((1, 32)), 1, 32, true },
        { Formats((1, 16), (1, 64)), 2, 32, true },
        // Samples claimed without sample buffers make no multisampled window.
        { Formats((0, 32)), 1, 32, false },
        { [], 0, 32, false },
        // A list shorter or longer than its counts say is not read.
        { Formats((1, 32)), 2, 32, null },
        { Formats((1, 32), (1, 32)), 1, 32, null },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_format_with_sample_buffers_and_enough_samples_is_found_in_the_servers_list(uint[] list, uint configs, int samples, bool? expected)
    {
        const uint propertiesEach = 4;
        Assert.Equal(expected, GlxMultisampleProbe.ListsSamples(list, configs, list.Length == 0 ? 0 : propertiesEach, samples));
    }

    [Theory]
    [InlineData(":3", null, null, true)]
    [InlineData(":3", "x11", null, true)]
    [InlineData(":3", " X11 ,wayland", null, true)]
    [InlineData(":3", "wayland,x11", null, false)]
    [InlineData(":3", "offscreen", null, false)]
    [InlineData(":3", null, "1", false)]
    [InlineData(":3", null, "0", true)]
    [InlineData(null, null, null, false)]
    [InlineData("", "x11", null, false)]
    public void It_is_asked_only_where_the_window_will_be_an_X11_one_made_through_GLX(string? display, string? driver, string? forceEgl, bool applies)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["SDL_VIDEODRIVER"] = driver, ["SDL_VIDEO_X11_FORCE_EGL"] = forceEgl };

        Assert.Equal(applies, GlxMultisampleProbe.AppliesTo(name => environment.GetValueOrDefault(name)));
    }

    [SkippableFact]
    public void The_virtual_display_answers_and_lists_no_format_with_the_frameworks_samples()
    {
        var display = _display.Require();
        Func<string, string?> environment = name => name == "DISPLAY" ? display : null;

        // Its list was read whole (the answer says whether it holds any multisampled format at all).
        Assert.NotNull(GlxMultisampleProbe.Offers(samples: 0, environment));
        Assert.False(GlxMultisampleProbe.Offers(GlxMultisampleProbe.FrameworkFirstSamples, environment));
        Assert.False(GlxMultisampleProbe.Ask(environment)());
    }

    [SkippableFact]
    public void On_the_virtual_display_the_player_makes_its_window_once()
    {
        using var config = new TemporaryFolder();
        var info = PlayerProcess.StartInfo(_display.Require(), null, config.Path, ["--size", "60x80", "--frames", "1"]);
        info.Environment["VESK_START_TIMES"] = "1";

        using var player = RunningPlayer.Start(info);
        var result = player.WaitForExit();

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("the display offers no multisampled window", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("refused", result.StandardError, StringComparison.Ordinal);
    }
}
