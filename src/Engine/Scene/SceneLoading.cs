// The scene list (build index -> scene file) and loading a scene by index. Loading reads the file
// off the main thread (decoding the sounds and images it names on the way, see ScenePrewarm); at
// the end of a frame in which it is ready and allowed, the scene is built
// and replaces every loaded scene (single mode). A load that fails is logged and the current
// scenes stay. Files are read through the world's asset store, so a scene of the package is held to
// the package like its images.
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine;

/// <summary>Builds a scene from its file's text; throws with file, place and reason when it cannot.</summary>
public interface ISceneReader
{
    BuiltScene Read(World world, string path, string text);
}

public sealed record BuiltScene(Scene Scene, IReadOnlyList<SceneObject> Roots)
{
    /// <summary>The seed the scene file asks for, if any (see <see cref="World.FixedSeed"/>).</summary>
    public int? Seed { get; init; }

    /// <summary>The skybox material the scene file gives; none clears the world's.</summary>
    public Rendering.Material? Skybox { get; init; }

    /// <summary>The frame rate and vertical-sync count the scene file asks for; those it leaves out stay as they are.</summary>
    public int? TargetFrameRate { get; init; }

    public int? VSyncCount { get; init; }
}

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, string path)
    {
        BuildIndex = buildIndex;
        Path = path;
    }

    public int BuildIndex { get; }
    public string Path { get; }

    /// <summary>When false, a load that is ready waits; set it true to let it replace the scenes.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>The reason, when the load failed.</summary>
    public string? Error { get; internal set; }

    /// <summary>0 until the file is read, 0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    public event Action<SceneLoadOperation>? Completed;

    internal Task<string>? Reading;

    internal void Complete(string? error, Log log)
    {
        Error = error;
        IsDone = true;
        Progress = 1f;
        // Completion may be reached from the frame loop, which a listener's error must not break.
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            log.Error(e);
        }
    }
}

public sealed class SceneLoading
{
    private readonly World _world;
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneLoading(World world) => _world = world;

    /// <summary>Scene files by build index.</summary>
    public IReadOnlyList<string> SceneList { get; set; } = Array.Empty<string>();

    public ISceneReader? Reader { get; set; }

    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        var path = PathOf(buildIndex);
        var op = new SceneLoadOperation(buildIndex, path ?? "");
        if (path is null)
        {
            Fail(op, NoSuchIndex(buildIndex));
            return op;
        }
        try
        {
            var assets = _world.Assets;
            op.Reading = Task.Run(() =>
            {
                var text = assets.ReadTextAt(path);
                ScenePrewarm.Decode(assets, text);
                return text;
            });
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            // A path the system refuses outright fails at once rather than in the read.
            Fail(op, CannotRead(path, e.Message));
            return op;
        }
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads and activates a scene now; returns false (and logs why) when it cannot.</summary>
    public bool Load(int buildIndex)
    {
        var path = PathOf(buildIndex);
        if (path is null)
        {
            Fail(new SceneLoadOperation(buildIndex, ""), NoSuchIndex(buildIndex));
            return false;
        }
        return LoadFile(path, buildIndex);
    }

    /// <summary>Reads, builds and activates one scene file now; returns false (and logs why) when it cannot.</summary>
    public bool LoadFile(string path, int buildIndex = -1)
    {
        var op = new SceneLoadOperation(buildIndex, path);
        string text;
        try
        {
            text = _world.Assets.ReadTextAt(path);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Fail(op, CannotRead(path, e.Message));
            return false;
        }
        return Activate(op, text);
    }

    /// <summary>Builds and activates a scene from text, as if read from path.</summary>
    public bool LoadText(string path, string text) => Activate(new SceneLoadOperation(-1, path), text);

    private string? PathOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < SceneList.Count ? SceneList[buildIndex] : null;

    private string NoSuchIndex(int buildIndex) => $"No scene has build index {buildIndex} (the scene list has {SceneList.Count}).";

    // An empty or malformed path is as unreadable as a missing file: the load fails, nothing throws.
    private static bool IsUnreadable(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string CannotRead(string path, string reason) => $"Scene file '{path}' cannot be read: {reason}";

    // A read that takes longer than this (a hung network folder) no longer holds the frame.
    private static readonly TimeSpan ReadWaitLimit = TimeSpan.FromSeconds(10);

    internal void ActivateIfReady()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            // A world started from a seed must repeat its frames, so its loads activate in the frame
            // they were asked in, whatever the disk's speed: the read is waited for there.
            if (_world.FixedSeed is not null && op.AllowActivation && op.Reading is { IsCompleted: false } slow)
                ((IAsyncResult)slow).AsyncWaitHandle.WaitOne(ReadWaitLimit);
            if (op.Reading is not { IsCompleted: true } reading) continue;
            op.Progress = 0.9f;
            if (!op.AllowActivation) continue;
            _pending.RemoveAt(i--);
            if (reading.IsFaulted || reading.IsCanceled)
            {
                var reason = reading.Exception?.InnerException?.Message ?? "the read was cancelled";
                Fail(op, CannotRead(op.Path, reason));
                continue;
            }
            Activate(op, reading.Result);
        }
    }

    private bool Activate(SceneLoadOperation op, string text)
    {
        if (Reader is null)
        {
            Fail(op, "No scene reader is set.");
            return false;
        }
        BuiltScene built;
        _world.BeginBuild();
        try
        {
            built = Reader.Read(_world, op.Path, text);
        }
        catch (Exception e)
        {
            Fail(op, e.Message);
            return false;
        }
        finally
        {
            _world.EndBuild();
        }
        built.Scene.BuildIndex = op.BuildIndex;
        // Reseeded before any creation step draws, so every load of a seeded scene starts the same way.
        if ((_world.FixedSeed ?? built.Seed) is { } seed) SharedRandom.Reseed(seed);
        // Before the creation steps, which may change them (a frame-rate setting applies its default).
        _world.Skybox = built.Skybox;
        if (built.TargetFrameRate is { } rate) _world.Clock.TargetFrameRate = rate;
        if (built.VSyncCount is { } vsync) _world.Clock.VSyncCount = vsync;
        _world.ReplaceScenes(built.Scene, built.Roots);
        op.Complete(null, _world.Log);
        return true;
    }

    private void Fail(SceneLoadOperation op, string reason)
    {
        _world.Log.Error($"Scene load failed: {reason}");
        op.Complete(reason, _world.Log);
    }
}
