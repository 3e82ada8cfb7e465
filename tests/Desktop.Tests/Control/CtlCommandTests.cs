/*
 * Runs the real command line in process with the word ctl in front, against FakePlayerSocket
 * listeners in a temporary runtime folder. The command finds players by their sockets there and
 * learns from the answer to the state query which package each one plays, so a test starts its
 * players before it calls Ctl. Each test then compares the exit code and printed text with the
 * lines the fakes recorded, from which WaitForLines leaves out the state queries.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using Desktop.Tests.Preferences;
using Vesk.Desktop;
using Vesk.Desktop.CommandLine;

namespace Desktop.Tests.Control;

/// <summary>`vesk ctl` against stand-in players in a runtime folder of its own.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class CtlCommandTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly List<FakePlayerSocket> _players = new();

    public void Dispose()
    {
        // The players go first: each deletes its socket file, and File.Delete throws when the
        // folder around the file is already gone.
        foreach (var p in _players) p.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The same path the command derives from XDG_RUNTIME_DIR. The first fake player creates it.
    /// </summary>
    private string Sockets => _folder.Combine("runtime", "vesk");

    /// <summary>
    /// With a null name the player answers with its state alone and no package; with a name and a
    /// null folder it answers a package whose folder is null.
    /// </summary>
    private FakePlayerSocket Player(string socketName, string? name, string? folder, string state = "running")
    {
        var player = new FakePlayerSocket(Path.Combine(Sockets, socketName + ".sock"), name, folder, state);
        _players.Add(player);
        return player;
    }

    private (int Code, string Output, string Error) Ctl(params string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Other variables read as null, so the settings of the machine running the tests do not
        // come in through this function.
        var environment = (string name) => name == "XDG_RUNTIME_DIR" ? _folder.Combine("runtime") : null;
        var code = new VeskCommandLine(environment: environment).Run(["ctl", .. words], output, error);
        return (code, output.ToString(), error.ToString());
    }

    // A package folder that a player says it plays, with a preference to check values against.
    private string Package(string name)
    {
        var folder = _folder.Combine(name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "package.json"), $$"""{ "name": "{{name}}", "scenes": ["a.json"], "preferences": "preferences.json" }""");
        // The range decides the cases of the set test: 7 is taken as it is, 11 is stored as 10,
        // and a word is refused.
        File.WriteAllText(Path.Combine(folder, "preferences.json"),
            """{ "preferences": [ { "key": "Speed", "kind": "slider", "title": "Speed", "min": 0, "max": 10, "default": 5 } ] }""");
        return folder;
    }

    [Fact]
    public void List_names_the_live_players_only_with_their_packages()
    {
        var snow = Package("Snowfall");
        Player("Snowfall", "Snowfall", snow, state: "paused");
        // The socket's name has an underscore and the package's name a space, so the listed name
        // must come from the player's answer, not from the file name.
        Player("Cabin_Valley", "Cabin Valley", "/somewhere/default");
        // Left by a player that ended: a socket file no one listens on.
        using (var gone = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // .NET deletes the path a Unix socket was bound to when the socket is disposed.
            // Renaming the file before that leaves ended.sock behind with no listener. The folder
            // exists by now because the players above created it.
            gone.Bind(new UnixDomainSocketEndPoint(Path.Combine(Sockets, "ended.sock.bound")));
            File.Move(Path.Combine(Sockets, "ended.sock.bound"), Path.Combine(Sockets, "ended.sock"));
        }

        var (code, output, _) = Ctl("list");

        Assert.Equal(ExitCodes.Ok, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines, so the dead socket is neither listed nor mentioned in the output.
        Assert.Equal(2, lines.Length);
        // Name, state, folder and socket path, separated by tabs. The order of the players is left
        // open.
        Assert.Contains($"Cabin Valley\trunning\t/somewhere/default\t{Path.Combine(Sockets, "Cabin_Valley.sock")}", lines);
        Assert.Contains($"Snowfall\tpaused\t{snow}\t{Path.Combine(Sockets, "Snowfall.sock")}", lines);
    }

    [Theory]
    [InlineData("pause", "vesk.pause")]
    [InlineData("resume", "vesk.resume")]
    [InlineData("next", "vesk.next")]
    [InlineData("previous", "vesk.previous")]
    [InlineData("mute", "vesk.mute")]
    [InlineData("unmute", "vesk.unmute")]
    public void Each_command_sends_its_line_to_the_only_player(string command, string line)
    {
        var player = Player("Snowfall", "Snowfall", null);

        var (code, output, error) = Ctl(command);

        Assert.True(code == ExitCodes.Ok, error);
        Assert.Equal("", output);
        // The fake records lines on its own thread, perhaps after the command has returned, so
        // this waits up to ten seconds for the line.
        Assert.Equal([line], player.WaitForLines(1));
    }

    [Fact]
    public void State_prints_the_answer_of_each_player_of_the_package()
    {
        // Two players of one package (one a monitor) are one wallpaper: no --package needed.
        var first = Player("Snowfall", "Snowfall", "/w/snowfall");
        var second = Player("Snowfall-4242", "Snowfall", "/w/snowfall", state: "paused");

        var (code, output, _) = Ctl("state");

        Assert.Equal(ExitCodes.Ok, code);
        // Both sides are sorted, because the order in which players answer is not part of what is
        // promised.
        Assert.Equal(new[] { first.Answer, second.Answer }.Order(), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
    }

    [Fact]
    public void Set_sends_the_setting_message_the_phone_would_send_and_refuses_a_value_the_preference_refuses()
    {
        // The player names a real package folder, which gives the command a definition of Speed to
        // check values against.
        var player = Player("Mine", "Mine", Package("Mine"));

        var (code, _, error) = Ctl("set", "Speed", "7");
        Assert.True(code == ExitCodes.Ok, error);
        Assert.Equal("", error);
        Assert.Equal(["vesk.settings;onSettingChange;PARAMETERS;key&Speed&value&7&"], player.WaitForLines(1));

        var refused = Ctl("set", "Speed", "fast");
        Assert.True(refused.Code == ExitCodes.Usage, refused.Error);
        Assert.Contains("refuses Speed = 'fast'", refused.Error);
        // Still one line in total: the refused value was never sent.
        Assert.Single(player.WaitForLines(1));

        // Out of range is what the player clamps, as the settings window would: sent, and said so.
        var clamped = Ctl("set", "Speed", "11");
        Assert.Equal(ExitCodes.Ok, clamped.Code);
        // Success and a note on the error output go together here: the exit code is Ok although
        // the text says the value will be stored differently.
        Assert.Contains("stores Speed as 10", clamped.Error);
        Assert.Equal(2, player.WaitForLines(2).Length);
    }

    [Fact]
    public void Set_escapes_what_the_message_format_uses_itself()
    {
        // Without a package folder there is no definition to check Greeting against, so the value
        // goes out unchecked.
        var player = Player("Other", "Other", null);

        Assert.Equal(ExitCodes.Ok, Ctl("set", "Greeting", "a&b;c\nd").Code);

        // A raw newline in the value would reach the fake as two lines, so a single line shows
        // that it was escaped.
        var line = Assert.Single(player.WaitForLines(1));
        // Decoding with the player's own reader checks the round trip without tying the test to
        // one way of escaping.
        Assert.True(Vesk.Desktop.Phone.SettingMessages.TryReadSettingChange(line, out var key, out var value), line);
        Assert.Equal(("Greeting", "a&b;c\nd"), (key, value));
    }

    [Fact]
    public void Several_packages_need_package_or_all_and_package_picks_by_name_or_folder()
    {
        var snowFolder = Package("Snowfall");
        var snow = Player("Snowfall", "Snowfall", snowFolder);
        var cabin = Player("Cabin_Valley", "Cabin Valley", "/w/default");

        var ambiguous = Ctl("pause");
        Assert.Equal(ExitCodes.Usage, ambiguous.Code);
        Assert.Contains("--package", ambiguous.Error);
        Assert.Contains("Cabin Valley", ambiguous.Error);

        // The option is accepted before the command word as well as after it, as the calls below
        // show.
        Assert.Equal(ExitCodes.Ok, Ctl("--package", "Cabin Valley", "pause").Code);
        // WaitForLines returns all that came so far, so this also shows that the ambiguous pause
        // sent nothing. The lists grow from call to call: cabin ends with pause and mute, snow
        // with resume and mute.
        Assert.Equal(["vesk.pause"], cabin.WaitForLines(1));
        Assert.Equal(ExitCodes.Ok, Ctl("resume", "--package", snowFolder).Code);
        Assert.Equal(["vesk.resume"], snow.WaitForLines(1));
        Assert.Equal(ExitCodes.Ok, Ctl("mute", "--all").Code);
        Assert.Equal(["vesk.pause", "vesk.mute"], cabin.WaitForLines(2));
        Assert.Equal(["vesk.resume", "vesk.mute"], snow.WaitForLines(2));
    }

    [Theory]
    [InlineData(new[] { "state" }, ExitCodes.Failed, "no player is listening")]
    [InlineData(new[] { "--package", "Nobody", "state" }, ExitCodes.Failed, "no player is listening")]
    [InlineData(new[] { "send", "hello" }, ExitCodes.Usage, "the line expects a message line")]
    [InlineData(new[] { "send", "vesk.state?\nvesk.pause" }, ExitCodes.Usage, "takes one line")]
    [InlineData(new[] { "set", "Speed" }, ExitCodes.Usage, "VALUE")]
    [InlineData(new[] { "jump" }, ExitCodes.Usage, "jump")]
    public void Mistakes_and_no_player_are_one_line_with_their_exit_code(string[] words, int expected, string text)
    {
        // No fake is started, yet wrong words still give Usage and not Failed: they are judged
        // before the lack of a player matters.
        var (code, _, error) = Ctl(words);

        Assert.Equal(expected, code);
        Assert.Contains(text, error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_package_that_no_player_plays_is_said_so()
    {
        // A player does listen, so the message must name the package asked for and not claim that
        // nobody is listening.
        Player("Snowfall", "Snowfall", null);

        var (code, _, error) = Ctl("--package", "Meadow", "pause");

        Assert.Equal(ExitCodes.Failed, code);
        Assert.Contains("no player of 'Meadow'", error);
    }

    [Fact]
    public void Send_passes_a_message_line_as_it_is()
    {
        var player = Player("Snowfall", "Snowfall", null);
        const string line = "vesk.settings;onSettingChange;PARAMETERS;key&Glow&value&False&";

        Assert.Equal(ExitCodes.Ok, Ctl("send", line).Code);

        // The separators arrive unescaped, unlike those inside a value given to set.
        Assert.Equal([line], player.WaitForLines(1));
    }
}
