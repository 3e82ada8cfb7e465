/*
 * Boots a small package whose first scene holds a MainVeskSceneLoader and checks which scene ends
 * up loaded. Start writes the package and loads it; the tests then step frames and compare the
 * names of the root objects. Each scene has one root named after it, such as BootRoot, so a name
 * tells which scene is present.
 */
using Corvane.Engine;
using Corvane.Common;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Vesk;

namespace Wallpaper.Tests.Loading;

/// <summary>
/// In the "Static state" collection because Start resets class-level state shared with other tests.
/// </summary>
[Collection("Static state")]
public sealed class MainVeskSceneLoaderTests : IDisposable
{
    private readonly TempFolder _package = new();

    public void Dispose() => _package.Dispose();

    private static string Scene(string name, string components) =>
        $$"""{ "name": "{{name}}", "objects": [ { "name": "{{name}}Root", "components": [ {{components}} ] } ] }""";

    private HeadlessRunner Start(string loader)
    {
        WallpaperStaticState.ResetAll();
        ComponentTypeRegistry.Register(typeof(MainVeskSceneLoader).Assembly);
        // The order of this list gives the build indexes: boot is 0, main 1 and other 2. The case
        // without a NextSceneIndex field expects main.
        _package.Write("package.json", """{ "name": "Boot", "scenes": ["scenes/boot.json", "scenes/main.json", "scenes/other.json"] }""");
        _package.Write("scenes/boot.json", Scene("Boot", loader));
        _package.Write("scenes/main.json", Scene("Main", ""));
        _package.Write("scenes/other.json", Scene("Other", ""));
        var runner = new HeadlessRunner();
        runner.LoadPackage(_package.Path);
        return runner;
    }

    /// <summary>
    /// Joins the roots of all loaded scenes, so equality with a single name also shows that the
    /// bootstrap scene is gone.
    /// </summary>
    private static string RootName(HeadlessRunner runner) => string.Join(",", runner.World.LoadedScenes.SelectMany(s => s.Roots).Select(r => r.Name));

    [Theory]
    [InlineData("""{ "type": "MainVeskSceneLoader" }""", "MainRoot")]
    [InlineData("""{ "type": "MainVeskSceneLoader", "fields": { "NextSceneIndex": 2 } }""", "OtherRoot")]
    public void The_scene_of_the_index_replaces_the_bootstrap_scene_once_shortly_after_start(string loader, string root)
    {
        var runner = Start(loader);
        Assert.Equal("BootRoot", RootName(runner));

        // The file is read on a worker thread: frames go on while real time passes, bounded.
        var until = DateTime.UtcNow.AddSeconds(20);
        // On a timeout the loop just ends, and the assertion after it reports the root still
        // present.
        while (RootName(runner) != root && DateTime.UtcNow < until)
        {
            runner.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(root, RootName(runner));
        var loaded = runner.World.LoadedScenes[0].Roots[0];
        // Thirty more frames give a repeated load the chance to show itself.
        runner.Step(30);

        // Once: the scene that replaced the bootstrap one is still the same one.
        Assert.Same(loaded, runner.World.LoadedScenes[0].Roots[0]);
        Assert.False(loaded.IsDestroyed);
        Assert.Empty(runner.Errors);
        // The loader has to disappear along with the bootstrap scene that held it.
        Assert.Null(runner.World.FindFirst<MainVeskSceneLoader>(includeInactive: true));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_missing_index_is_logged_and_the_bootstrap_scene_stays(int index)
    {
        // With three scenes the valid indexes are 0 to 2, so 7 lies above them and -1 below.
        var runner = Start($$"""{ "type": "MainVeskSceneLoader", "fields": { "NextSceneIndex": {{index}} } }""");

        runner.Step(10);

        Assert.Equal("BootRoot", RootName(runner));
        Assert.Contains(runner.Errors, e => e.Text.Contains($"No scene has build index {index}"));
    }
}
