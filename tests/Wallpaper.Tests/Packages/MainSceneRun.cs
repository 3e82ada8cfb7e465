// A repository package run headless from its bootstrap scene up to its main scene, with the means
// to send it preference values as the phone's side does and to find its objects by path.
using System.Globalization;
using System.Text.Json;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;
using Corvane.Vesk.Settings;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

internal sealed class MainSceneRun
{
    private MainSceneRun(string package, HeadlessRunner runner)
    {
        Package = package;
        Runner = runner;
    }

    public string Package { get; }
    public HeadlessRunner Runner { get; }
    public World World => Runner.World;

    /// <summary>Keys sent so far, to check that a test went through every preference.</summary>
    public HashSet<string> SentKeys { get; } = new(StringComparer.Ordinal);

    /// <summary>Starts the package (seeded, so its scene loads in the frame after it is asked for) and steps until the bootstrap scene has made way.</summary>
    public static MainSceneRun Start(string package)
    {
        var runner = PackageRuns.Start(package, seed: 5);
        bool loaded = runner.StepUntil(() => runner.World.FindFirst<MainVeskSceneLoader>(includeInactive: true) is null, maxFrames: 10);
        Assert.True(loaded, $"{package}: the bootstrap scene is still there after 10 frames; log: {Describe(runner.LogEntries)}");
        // The main scene's first frame: the settings hub asks, the appliers take their bases.
        runner.Step();
        return new MainSceneRun(package, runner);
    }

    /// <summary>Every preference of the package's preferences.json: its key and its default as the phone's side sends it.</summary>
    public static IReadOnlyList<(string Key, string Default)> Preferences(string package)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(PackageRuns.Folder(package), "preferences.json")));
        var list = new List<(string, string)>();
        foreach (var p in document.RootElement.GetProperty("preferences").EnumerateArray())
        {
            var value = p.GetProperty("default");
            list.Add((p.GetProperty("key").GetString()!, value.ValueKind switch
            {
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                JsonValueKind.Number => value.GetRawText(),
                _ when p.GetProperty("kind").GetString() == "colour" => ColourAsSent(value.GetString()!),
                _ => value.GetString()!,
            }));
        }
        return list;
    }

    /// <summary>Repository packages: every folder under wallpapers/ with a package.json.</summary>
    public static IEnumerable<object[]> Packages()
    {
        var root = Path.GetDirectoryName(PackageRuns.Folder("default"))!;
        return Directory.GetDirectories(root)
            .Where(d => File.Exists(Path.Combine(d, "package.json")))
            .Select(d => new object[] { Path.GetFileName(d) })
            .OrderBy(a => (string)a[0], StringComparer.Ordinal);
    }

    /// <summary>Sends one onSettingChange to the scene's events object and runs the frame that delivers it.</summary>
    public void Send(string key, string value)
    {
        SentKeys.Add(key);
        Runner.Enqueue(EventsObject, nameof(EventsProxy.Receive), $"{Corvane.Vesk.Settings.Settings.EVENTS_PROXY_HANDLER_ID};onSettingChange;PARAMETERS;key&{key}&value&{value}&");
        Runner.Step();
    }

    // The settings window's "#RRGGBB" travels as the opaque colour's ARGB integer.
    private static string ColourAsSent(string hex) =>
        hex.Length == 7 && hex[0] == '#' ? Argb(0xFF000000u | uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture)) : hex;

    /// <summary>A colour as the phone sends it: the signed decimal ARGB integer.</summary>
    public static string Argb(uint argb) => unchecked((int)argb).ToString(CultureInfo.InvariantCulture);

    private string EventsObject => Runner.Package?.EventsObject ?? "EventsProxy";

    public SceneObject Object(string path) =>
        World.LoadedScenes.SelectMany(s => s.AllObjects()).FirstOrDefault(o => o.Path == path)
        ?? throw new Xunit.Sdk.XunitException($"{Package}: no object at '{path}'");

    public T Component<T>(string path) where T : class =>
        Object(path).Components.OfType<T>().FirstOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"{Package}: '{path}' has no {typeof(T).Name}");

    /// <summary>Every setting key some controller of the loaded scenes listens to, inactive objects included.</summary>
    public HashSet<string> ListenedKeys() =>
        World.LoadedScenes.SelectMany(s => s.AllObjects()).SelectMany(o => o.Components).OfType<SettingController>()
            .Select(c => c.SettingKey).ToHashSet(StringComparer.Ordinal);

    /// <summary>Steps frames in real time until the condition holds (work off the main thread, such as a file request, takes its own time), bounded.</summary>
    public bool StepUntilInRealTime(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Runner.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public IReadOnlyList<LogEntry> Problems => Runner.LogEntries.Where(e => e.Level is LogLevel.Error or LogLevel.Warning).ToList();

    public static string Describe(IEnumerable<LogEntry> entries) => string.Join(" | ", entries.Select(e => $"{e.Level}: {e.Text}"));
}
