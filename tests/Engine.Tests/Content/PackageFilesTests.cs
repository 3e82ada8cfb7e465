/*
 * Tries the ways a file name in a package can lead somewhere else or to something unreadable:
 * links out, links swapped during a read, named pipes, bad manifest entries and files over a size
 * limit. Each test gets a fresh tree with a package folder and an outside folder side by side, and
 * adds its own links and pipes. The same rules are checked through AssetStore, scene loading,
 * WallpaperPackage.Load and PackageFiles itself, and each reports a refusal in its own way: an
 * exception, a false result or an entry in the runner's errors.
 */
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Content;

/// <summary>Links, swaps and files that are not regular files, wherever a package names a file.</summary>
public sealed class PackageFilesTests : IDisposable
{
    // The package is a folder inside this one, so "outside the package" is a folder we own.
    private readonly TempFolder _top = new();
    private readonly string _package;
    private readonly string _outside;

    public PackageFilesTests()
    {
        _package = Path.Combine(_top.Path, "package");
        _outside = Path.Combine(_top.Path, "elsewhere");
        Directory.CreateDirectory(Path.Combine(_outside, "a", "b"));
        Directory.CreateDirectory(Path.Combine(_package, "images"));
        Directory.CreateDirectory(Path.Combine(_package, "x"));
        // Each image has its own colour, so a pixel tells which file was read. The two secrets sit
        // where the two escapes of the first test end: in the outside folder and right beside the
        // package.
        _top.Write("elsewhere/secret.png", TestPng.Solid(1, 1, new Color32(66, 6, 6)));
        _top.Write("secret.png", TestPng.Solid(1, 1, new Color32(77, 7, 7)));
        _top.Write("package/images/leaf.png", TestPng.Solid(1, 1, new Color32(1, 2, 3)));
    }

    public void Dispose() => _top.Dispose();

    private string InPackage(string relative) => Path.Combine(_package, relative);

    /// <summary>
    /// The target is stored as given; a relative one is resolved from the folder that holds the
    /// link, not from the package root.
    /// </summary>
    private void Link(string relative, string target) => File.CreateSymbolicLink(InPackage(relative), target);

    [Theory]
    // A folder link out, then ".." that the text of the path folds away but the system follows.
    [InlineData("images/deep", "ELSEWHERE/a/b", "deep/../../secret.png")]
    // Both links lie inside the package; the real path still leads out of it.
    [InlineData("images/deep", "../x", "deep/../../secret.png")]
    public void A_link_whose_real_path_leaves_the_package_is_refused_for_every_kind_of_read(string folderLink, string folderTarget, string fileTarget)
    {
        // Attribute arguments must be constants, so the row holds a marker for the temporary
        // folder's path. As text, images/deep/../../secret.png folds to secret.png inside the
        // package in both rows. Followed for real, the first goes from elsewhere/a/b up to
        // elsewhere/secret.png, the second from package/x up to the secret.png beside the package.
        Link(folderLink, folderTarget.Replace("ELSEWHERE", _outside));
        Link("images/esc.png", fileTarget);
        var store = new AssetStore(_package);

        foreach (var read in new Action[] { () => store.ReadBytes("images/esc.png"), () => store.LoadTexture("images/esc.png"), () => store.LoadSprite("images/esc.png") })
        {
            var error = Assert.Throws<UnauthorizedAccessException>(read);
            Assert.Contains("images/esc.png' links outside the package", error.Message);
        }
        // Exists answers false for a refused path where the reads throw.
        Assert.False(store.Exists("images/esc.png"));
    }

    [Fact]
    public async Task A_link_swapped_between_an_inside_and_an_outside_file_never_reads_the_outside_one()
    {
        Link("images/swap.png", "leaf.png");
        var store = new AssetStore(_package);
        using var stop = new CancellationTokenSource();
        var swapper = Task.Run(() =>
        {
            // Each swap is one rename, so the link always exists and points one way or the other.
            var spare = InPackage("images/.swap.png");
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                // Even turns point outside and odd ones inside. The spare name is free again each
                // time because the move below takes it away.
                File.CreateSymbolicLink(spare, i % 2 == 0 ? Path.Combine(_top.Path, "secret.png") : "leaf.png");
                File.Move(spare, InPackage("images/swap.png"), overwrite: true);
            }
        });
        int inside = 0, refused = 0;
        try
        {
            for (int i = 0; i < 2000; i++)
            {
                try
                {
                    var bytes = store.ReadBytes("images/swap.png");
                    // The inside image is the one with colour 1, 2, 3; reading the outside one
                    // would give 77, 7, 7 and fail here.
                    Assert.Equal(new Color32(1, 2, 3), Corvane.Engine.Rendering.Texture.Decode(bytes, "swap").GetPixel(0, 0));
                    inside++;
                }
                catch (UnauthorizedAccessException)
                {
                    refused++;
                }
            }
        }
        finally
        {
            // Stopping in the finally block ends the swapper even when a check fails, before
            // Dispose removes the folder under it. Awaiting it also brings out any exception of
            // its own.
            stop.Cancel();
            await swapper;
        }
        // How the reads divide depends on timing, so only their sum is checked.
        Assert.Equal(2000, inside + refused);
    }

    [Fact]
    public void A_named_pipe_is_refused_without_waiting_by_the_asset_reads_the_scene_loads_and_the_manifest()
    {
        // Opening a pipe for reading normally blocks until a writer comes, so a plain read could
        // hang the test run. The loads therefore go through the NamedPipes helpers, which are
        // given the pipe's path.
        var pipe = NamedPipes.Make(InPackage("images/pipe.png"));
        Link("images/via-link.png", "pipe.png");
        NamedPipes.Make(InPackage("scenes/main.json"));
        var store = new AssetStore(_package);

        foreach (var path in new[] { "images/pipe.png", "images/via-link.png" })
        {
            var error = NamedPipes.ErrorWithoutWaiting(pipe, () => store.LoadTexture(path));
            Assert.IsType<IOException>(error);
            // The message names the path that was asked for, so through the link it says
            // via-link.png and not pipe.png.
            Assert.Contains($"'{InPackage(path)}' is not a regular file (a named pipe)", error.Message);
        }
        Assert.False(store.Exists("images/pipe.png"));

        File.WriteAllText(InPackage("package.json"), """{ "scenes": ["scenes/main.json"] }""");
        var runner = new HeadlessRunner();
        // A direct load returns false and leaves its reason in the runner's errors; the
        // asynchronous load below ends as done and carries the reason in op.Error.
        Assert.False(NamedPipes.WithoutWaiting(InPackage("scenes/main.json"), () => runner.World.SceneLoading.LoadFile(InPackage("scenes/main.json"))));
        Assert.Contains("a named pipe", Assert.Single(runner.Errors).Text);
        runner.World.Assets = store;
        runner.World.SceneLoading.SceneList = [InPackage("scenes/main.json")];
        var op = runner.World.SceneLoading.LoadAsync(0);
        Assert.True(NamedPipes.WithoutWaiting(InPackage("scenes/main.json"), () => runner.StepUntil(() => op.IsDone, TimeSpan.FromSeconds(30))));
        Assert.Contains("a named pipe", op.Error);

        // The name must be free before the pipe can take it. For the manifest the refusal arrives
        // as InvalidDataException, not as the IOException of the asset reads.
        File.Delete(InPackage("package.json"));
        NamedPipes.Make(InPackage("package.json"));
        var manifest = NamedPipes.ErrorWithoutWaiting(InPackage("package.json"), () => WallpaperPackage.Load(_package));
        Assert.IsType<InvalidDataException>(manifest);
        Assert.Contains("a named pipe", manifest.Message);
    }

    [Fact]
    public void The_scene_list_and_the_manifest_are_held_to_the_package()
    {
        _top.Write("elsewhere/outside.json", """{ "objects": [ { "name": "FromOutside" } ] }""");
        _top.Write("package/scenes/inside.json", """{ "objects": [ { "name": "Inside" } ] }""");
        Directory.CreateDirectory(InPackage("scenes"));
        Link("scenes/out.json", Path.Combine(_outside, "outside.json"));
        File.WriteAllText(InPackage("package.json"), """{ "scenes": ["scenes/inside.json", "scenes/out.json"] }""");
        var runner = new HeadlessRunner();
        // The manifest loads although its second scene is a link leading out; that scene is
        // refused only when it is loaded, as index 1, below.
        runner.LoadPackage(_package);

        Assert.NotNull(runner.World.FindByPath("Inside"));
        Assert.False(runner.World.SceneLoading.Load(1));
        Assert.Contains("links outside the package", runner.Errors[^1].Text);
        Assert.Null(runner.World.FindByPath("FromOutside"));

        // A scene file the host names itself, outside any package, is still read.
        Assert.True(runner.World.SceneLoading.LoadFile(Path.Combine(_outside, "outside.json")));

        File.Delete(InPackage("package.json"));
        File.CreateSymbolicLink(InPackage("package.json"), Path.Combine(_outside, "outside.json"));
        Assert.Contains("links outside the package", Assert.Throws<InvalidDataException>(() => WallpaperPackage.Load(_package)).Message);
    }

    [Theory]
    [InlineData("""{ "scenes": ["../x.json"] }""", "scenes[0]: '../x.json' lies outside the package")]
    [InlineData("""{ "scenes": ["main.json", "/etc/passwd"] }""", "scenes[1]: '/etc/passwd' is not a path inside the package")]
    [InlineData("""{ "scenes": [""] }""", "scenes[0]: An asset path is empty")]
    [InlineData("""{ "scenes": [null] }""", "scenes[0]: expected the path of a scene file, found null")]
    public void A_scene_list_entry_that_is_no_package_path_is_an_error_of_the_manifest(string manifest, string reason)
    {
        // The rows fail on the text of the entry alone; none of the scene files they name is
        // created.
        File.WriteAllText(InPackage("package.json"), manifest);
        var error = Assert.Throws<InvalidDataException>(() => WallpaperPackage.Load(_package));
        Assert.Contains(InPackage("package.json") + ": " + reason, error.Message);
    }

    /// <summary>
    /// ThrowsAny also accepts types derived from ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("bad\0name.png")]
    [InlineData("")]
    public void A_path_that_names_no_file_is_an_argument_error(string path) =>
        Assert.ThrowsAny<ArgumentException>(() => PackageFiles.ReadAllBytes(path, null));

    [Fact]
    public void A_file_over_the_limit_is_refused_before_it_is_read()
    {
        var big = _top.Write("package/big.json", new byte[5000]);
        // The limit is inclusive: 5000 bytes are refused at 4096 but read at a limit of exactly
        // 5000.
        Assert.Contains("5000 bytes, more than the 4096", Assert.Throws<IOException>(() => PackageFiles.ReadAllText(big, _package, 4096)).Message);
        Assert.Equal(5000, PackageFiles.ReadAllBytes(big, _package, 5000).Length);
    }

    [Fact]
    public void Text_drops_a_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark; left in the text, it would stand
        // before the brace.
        var file = _top.Write("package/bom.json", [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", PackageFiles.ReadAllText(file, _package));
    }
}
