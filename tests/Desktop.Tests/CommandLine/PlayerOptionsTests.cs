/*
 * Covers PlayerOptions.Parse, which turns command-line words into either an options object or a
 * one-line error. The tests go through the defaults, the two ways of writing a value, the accepted
 * ranges, the switches that take no value and the text of the mistakes. The theories write a
 * command line as one string and split it on single spaces, so no value in them can contain a
 * space; a test that needs exact words passes an array instead.
 */
namespace Desktop.Tests.CommandLine;

using Vesk.Desktop.CommandLine;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_default_and_the_default_package()
    {
        // Null in PackageFolder, Frames and ScreenshotFile means not given, whereas the size is
        // filled in at once with 540 by 960.
        var options = PlayerOptions.Parse([], out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Null(options.PackageFolder);
        Assert.Equal((540, 960), (options.Width, options.Height));
        Assert.True(options.Height > options.Width);
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotFile);
        Assert.False(options.ShowHelp);
    }

    /// <summary>
    /// A value may follow a space or an equals sign, and the package may stand before or after the
    /// options. 64X32 shows that the separator is read in either case. After a bare -- the word
    /// -odd-folder is a folder and not an unknown option. 16384 is the largest side accepted, since
    /// 16385 is refused among the mistakes below.
    /// </summary>
    [Theory]
    [InlineData("pkg --size 300x400 --frames 5 --screenshot out.png", "pkg", 300, 400, 5, "out.png")]
    [InlineData("--size=64X32 --frames=1 pkg", "pkg", 64, 32, 1, null)]
    [InlineData("--screenshot shots/a.png -- -odd-folder", "-odd-folder", 540, 960, null, "shots/a.png")]
    [InlineData("--size 16384x1", null, 16384, 1, null, null)]
    public void Options_are_read_in_either_form(string line, string? folder, int width, int height, int? frames, string? shot)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(folder, options.PackageFolder);
        Assert.Equal((width, height), (options.Width, options.Height));
        Assert.Equal(frames, options.Frames);
        Assert.Equal(shot, options.ScreenshotFile);
    }

    /// <summary>
    /// The path is kept as written, folder part included, in both forms; null means that no
    /// recording was asked for.
    /// </summary>
    [Theory]
    [InlineData("--record-audio sound.wav", "sound.wav")]
    [InlineData("pkg --record-audio=out/a.wav --frames 3", "out/a.wav")]
    [InlineData("pkg --frames 3", null)]
    public void The_sound_is_recorded_only_when_asked_for(string line, string? file)
    {
        Assert.Equal(file, PlayerOptions.Parse(line.Split(' '), out _)?.RecordAudioFile);
    }

    [Theory]
    [InlineData("--stats", true)]
    [InlineData("pkg --frames 2", false)]
    public void The_statistics_line_is_off_unless_asked_for(string line, bool expected)
    {
        // A refused line would make the right side null, which equals neither true nor false, so
        // this also proves that the line was accepted.
        Assert.Equal(expected, PlayerOptions.Parse(line.Split(' '), out _)?.ShowStatistics);
    }

    /// <summary>
    /// The interval holds its default of ten seconds even when no log file is named, and it may
    /// come before or after --memory-log. 3600 is the upper end, as 3601 is refused below; 0.5 is
    /// accepted while 0.05 is not.
    /// </summary>
    [Theory]
    [InlineData("pkg --frames 2", null, 10.0)]
    [InlineData("--memory-log mem.tsv", "mem.tsv", 10.0)]
    [InlineData("--memory-log=m.tsv --memory-interval 0.5", "m.tsv", 0.5)]
    [InlineData("--memory-interval 3600 --memory-log m.tsv", "m.tsv", 3600.0)]
    public void The_memory_log_is_off_unless_asked_for_and_samples_every_ten_seconds_by_default(string line, string? file, double seconds)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(file, options!.MemoryLogFile);
        Assert.Equal(TimeSpan.FromSeconds(seconds), options.MemoryInterval);
    }

    [Theory]
    [InlineData("--guides", true)]
    [InlineData("pkg --stats --frames 2", false)]
    public void Guides_are_off_unless_asked_for(string line, bool expected)
    {
        Assert.Equal(expected, PlayerOptions.Parse(line.Split(' '), out _)?.ShowGuides);
    }

    [Theory]
    [InlineData("pkg --watch", true)]
    [InlineData("pkg --stats --frames 2", false)]
    public void The_package_is_watched_only_when_asked(string line, bool expected)
    {
        Assert.Equal(expected, PlayerOptions.Parse(line.Split(' '), out _)?.Watch);
    }

    [Theory]
    [InlineData("--full-redraw", true)]
    [InlineData("pkg --stats --frames 2", false)]
    public void Only_changed_parts_are_repainted_unless_a_full_redraw_is_asked_for(string line, bool expected)
    {
        Assert.Equal(expected, PlayerOptions.Parse(line.Split(' '), out _)?.FullRedraw);
    }

    /// <summary>
    /// Help is not a mistake: Parse still returns options, with ShowHelp set, and acting on it is
    /// left to the caller.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("pkg --help --frames 3")]
    public void Help_is_recognised_anywhere(string line)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out _);
        Assert.True(options?.ShowHelp);
    }

    [Fact]
    public void Send_takes_its_line_and_the_package_folder()
    {
        // The message is a single array element, so its semicolons and ampersands must arrive in
        // SendLine unchanged.
        var options = PlayerOptions.Parse(["pkg", "--send", "vesk.settings;onSettingChange;PARAMETERS;key&k&value&1&"], out var error);
        Assert.Null(error);
        Assert.Equal(("pkg", "vesk.settings;onSettingChange;PARAMETERS;key&k&value&1&"), (options!.PackageFolder, options.SendLine));
    }

    /// <summary>
    /// Many rows sit just outside a range or a type: 2147483648 is one more than an int can hold,
    /// and 1e39 is too large for a float. NaN compares false with any bound, so a check that only
    /// looks for values that are too small or too large would let it through. In --size -5x10 the
    /// second word is taken as the value, so the error is about the size and not about an unknown
    /// option. A missing value (--memory-log) and an empty one (--memory-log=) get different
    /// messages.
    /// </summary>
    [Theory]
    [InlineData("--send", "option --send needs a value")]
    [InlineData("--send vesk.state? --frames 3", "--send opens no window")]
    [InlineData("--listen-socket --send vesk.state?", "--send opens no window")]
    [InlineData("--what", "unknown option '--what'")]
    [InlineData("-x", "unknown option '-x'")]
    [InlineData("--size", "option --size needs a value")]
    [InlineData("--size 0x10", "--size expects")]
    [InlineData("--size 10x16385", "--size expects")]
    [InlineData("--size 10x", "--size expects")]
    [InlineData("--size -5x10", "--size expects")]
    [InlineData("--size 1x2x3", "--size expects")]
    [InlineData("--frames -1", "--frames expects")]
    [InlineData("--frames 2.5", "--frames expects")]
    [InlineData("--frames 99999999999", "--frames expects")]
    [InlineData("--screenshot=", "--screenshot expects a file name")]
    [InlineData("--record-audio=", "--record-audio expects a file name")]
    [InlineData("--record-audio", "option --record-audio needs a value")]
    [InlineData("--help=yes", "takes no value")]
    [InlineData("--full-redraw=1", "takes no value")]
    [InlineData("--watch=yes", "takes no value")]
    [InlineData("list.json --watch", "--watch plays one package folder, not a playlist")]
    [InlineData("--stats=1", "takes no value")]
    [InlineData("--guides=on", "takes no value")]
    [InlineData("a b", "only one package folder")]
    [InlineData("--seed x", "--seed expects")]
    [InlineData("--seed 2147483648", "--seed expects")]
    [InlineData("--memory-log", "option --memory-log needs a value")]
    [InlineData("--memory-log=", "--memory-log expects a file name")]
    [InlineData("--memory-interval 0.05", "--memory-interval expects")]
    [InlineData("--memory-interval 3601", "--memory-interval expects")]
    [InlineData("--memory-interval NaN", "--memory-interval expects")]
    [InlineData("--memory-interval 1e9", "--memory-interval expects")]
    [InlineData("--memory-interval -1", "--memory-interval expects")]
    [InlineData("--fixed-step 0", "--fixed-step expects")]
    [InlineData("--fixed-step NaN", "--fixed-step expects")]
    [InlineData("--fixed-step 1e39", "--fixed-step expects")]
    [InlineData("--fixed-step 0.5", "--fixed-step expects")]
    public void Mistakes_come_back_as_one_line(string line, string expected)
    {
        // Null options and a non-null error belong together; callers can test either one.
        var options = PlayerOptions.Parse(line.Split(' '), out var error);
        Assert.Null(options);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
        // The vesk command's tests count the lines of an error, so a line break inside a message
        // would break them as well.
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Seed and step stay null when not given, which keeps them apart from a real 0. A negative
    /// seed is valid. The step is compared exactly, so the expected value has to be the float
    /// 0.0333f and not a double.
    /// </summary>
    [Theory]
    [InlineData("--seed 7 --fixed-step 0.0333", 7, 0.0333f)]
    [InlineData("--seed=-12", -12, null)]
    [InlineData("pkg", null, null)]
    public void Seed_and_fixed_step_are_read(string line, int? seed, float? step)
    {
        var options = PlayerOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((seed, step), (options!.Seed, options.FixedStep));
    }
}
