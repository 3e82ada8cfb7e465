namespace Desktop.Tests.Rendering;

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Desktop.Tests.Player;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

/// <summary>
/// A real graphics device in the test process, on a virtual display. OpenGL work must stay on the
/// thread that made the context, so the device lives on a thread of its own and tests hand it work
/// through <see cref="Run{T}"/>.
/// </summary>
public sealed class GraphicsDeviceFixture : IDisposable
{
    private sealed class HostGame : Game
    {
        public HostGame() => _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
    }

    private readonly VirtualDisplay _display = new();
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private HostGame? _game;
    private string? _startError;

    public GraphicsDeviceFixture()
    {
        if (_display.SkipReason is not null || _display.StartError is not null) return;
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                // SDL reads the process's own environment, not the managed copy.
                _ = SetEnvironment("DISPLAY", _display.Name!, 1);
                _ = SetEnvironment("SDL_VIDEODRIVER", "x11", 1);
                _game = new HostGame();
                _game.RunOneFrame();
            }
            catch (Exception e)
            {
                _startError = $"no graphics device on {_display.Name}: {e}";
            }
            ready.Set();
            foreach (var job in _work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "graphics device" };
        _thread.Start();
        ready.Wait();
    }

    /// <summary>Runs code with the device on the device's thread; skips the test without a display.</summary>
    public T Run<T>(Func<GraphicsDevice, T> body)
    {
        _display.Require();
        Assert.True(_startError is null, _startError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(body(_game!.GraphicsDevice));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GraphicsDevice> body) => Run(device =>
    {
        body(device);
        return 0;
    });

    public void Dispose()
    {
        if (_thread is not null)
        {
            _work.Add(() => _game?.Dispose());
            _work.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(10));
        }
        _display.Dispose();
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}

[CollectionDefinition("Graphics device", DisableParallelization = true)]
public sealed class GraphicsDeviceCollection : ICollectionFixture<GraphicsDeviceFixture>
{
}
