// The player's window and loop. Each tick: wait for the frame to be due, skip everything while the
// run-state is paused (window hidden or covered, or the user's pause), take input, run the features
// and one engine step with the measured frame time, then draw if the frame shows anything new
// (DrawOnDemand). Drawing lives in Rendering/, the extras in Features/. With a playlist, the
// switch to another package happens at the top of a frame (Playlists/PlaylistFeature asks for it):
// the features let go of the old world, which is disposed, and take up the next one. A reload of
// the package after an edit (--watch, Watch/WatchFeature) goes through the same switch.
using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Engine;
using Corvane.Engine.Content;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Audio;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Features;
using Vesk.Desktop.Hosting;
using Vesk.Desktop.Hosting.X11;
using Vesk.Desktop.Input;
using Vesk.Desktop.Playlists;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.RunState;
using Vesk.Desktop.RunState.SystemBus;
using Vesk.Desktop.Sessions;
using Vesk.Desktop.Timing;

namespace Vesk.Desktop;

internal sealed class PlayerGame : Game
{
    private static readonly TimeSpan PausedPoll = TimeSpan.FromMilliseconds(100);

    // The user's own pause polls faster, so a quick tap of the key to resume is not missed.
    private static readonly TimeSpan UserPausePoll = TimeSpan.FromMilliseconds(40);

    // A window not shown yet is one the framework is about to show: the first frame waits only for
    // the X server to say so, not for a pause's poll (two of those were a sixth of the start-up).
    private static readonly TimeSpan StartingPoll = TimeSpan.FromMilliseconds(5);

    private readonly GraphicsDeviceManager _graphics;
    private readonly PlayerOptions _options;
    private readonly string? _packageFolder;
    private readonly PlayerSession _session;
    private readonly FeatureSet _features;
    private readonly FramePacer _pacer = new();
    private readonly Stopwatch _sinceLastStep = new();
    private readonly PlayerInput _input = new();
    private readonly RunStateMonitor _runState;
    private readonly MonitorArea? _desktop;
    private NativeWindow? _native;
    private FrameRenderer? _renderer;
    private OverlayCanvas? _canvas;
    private FrameCapture? _capture;
    private WindowPresenter? _presenter;
    private bool _shownWithoutSwap;
    private PlayerAudio? _audio;
    private DrawOnDemand? _onDemand;
    private WindowEventWatch? _windowEvents;
    private InputEventQueue? _inputEvents;
    private readonly List<InputEdge> _inputEdges = new(InputEventQueue.Capacity);
    private long _framesRun;
    private bool _steppedBeforeLoop;
    private bool _drawAnyway = true;
    private int _appliedVSync; // the constructor leaves vertical sync off
    private bool _resizePending;
    private string? _lastFrameFault;
    private RunStatus? _pauseDrawn;
    private PlayerContext? _context;
    // Whether the session's world has had a package opened in it (or a try at one).
    private bool _worldUsed;
    private readonly PosixSignalRegistration[] _signals;
    private volatile bool _exitRequested;
    private readonly SessionRecorder? _recorder;
    private readonly SessionReplay? _replay;
    // Given every frame drawn, once captured (a preview's frames); null for none.
    private readonly Action<FrameCapture>? _eachFrame;
    // The last frame given to it: the framework draws once before its first frame, and that
    // picture is of no frame.
    private long _lastFrameGiven;

    /// <param name="desktop">The monitor whose desktop background the window becomes; null for a normal window.</param>
    /// <param name="multiSampling">Ask for a multisampled back buffer (smooth edges); a display without one refuses the device.</param>
    /// <param name="playlist">The playlist to play in place of <paramref name="packageFolder"/>; null for none.</param>
    /// <param name="recorder">Writes each step's input to a session file; null for none.</param>
    /// <param name="replay">A recorded session whose input replaces the real one, step by step; null for none.</param>
    /// <param name="eachFrame">Given every frame, captured (each one is then drawn, changed or not); null for none.</param>
    public PlayerGame(PlayerOptions options, string? packageFolder, PlayerSession session, MonitorArea? desktop = null, bool multiSampling = true, Playlist? playlist = null,
        SessionRecorder? recorder = null, SessionReplay? replay = null, Action<FrameCapture>? eachFrame = null)
    {
        _recorder = recorder;
        _replay = replay;
        _eachFrame = eachFrame;
        _options = options;
        _desktop = desktop;
        _runState = new RunStateMonitor(session.Log, new PowerWatch(PowerWatch.FolderFromEnvironment(), PowerWatch.DefaultInterval));
        _packageFolder = packageFolder;
        _session = session;
        _features = new FeatureSet(PlayerFeatureList.Create(options, playlist), session.Log);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Smooth mesh and sprite edges where the display offers it (Program retries without).
            PreferMultiSampling = multiSampling,
        };
        // The loop paces itself (FramePacer): one engine step per drawn frame, never a catch-up burst,
        // and no slow-down while another window has the focus.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        // The back buffer is not cleared when drawing returns to it: each frame covers what it shows.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        Window.AllowUserResizing = true;
        Window.Title = "Vesk";
        _signals = EndSignals.Listen(OnEndSignal);
    }

    // A kill or Ctrl+C ends the loop through its exit steps (the screenshot, preferences not yet
    // saved, the control socket) instead of dropping them; a second signal while those run ends
    // the process at once, as usual.
    private void OnEndSignal(PosixSignalContext context)
    {
        if (_exitRequested) return;
        _exitRequested = true;
        context.Cancel = true;
    }

    /// <summary>Whether the window asks for a multisampled back buffer (smooth edges); set before <see cref="Game.Run()"/>.</summary>
    public bool MultiSampling
    {
        get => _graphics.PreferMultiSampling;
        set => _graphics.PreferMultiSampling = value;
    }

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>The process exit code the run ended with.</summary>
    public int ExitCode { get; private set; } = ExitCodes.Ok;

    public World World => _session.World;

    protected override void Initialize()
    {
        WindowOpened = true;
        base.Initialize();
        Diagnostics.StartTimes.Mark("window and device made");
        _native = new NativeWindow(Window.Handle);
        if (_desktop is { } monitor && !DesktopWindow.Take(Window, monitor, World.Log)) ExitCode = ExitCodes.Failed;
        _runState.WatchWindow(Window.Handle);
        _runState.ListenTo(SystemEventsWatch.Start(World.Log, BusAddresses.FromEnvironment()));
        SizeTheWorld();
        // Before the package: a note that there is no sound device comes ahead of the package's own lines.
        _audio = PlayerAudio.Start(World, _options.RecordAudioFile);
        _audio.Muted = _options.Mute;
        Diagnostics.StartTimes.Mark("audio");
        if (_features.Services.Get<PlaylistFeature>() is { } playlist) playlist.OpenFirst(_session, TryOpen);
        else
        {
            _worldUsed = true;
            _session.Open(_packageFolder, _options.Seed);
        }
        TitleTheWindow();

        Diagnostics.StartTimes.Mark("package opened");
        _renderer = new FrameRenderer(GraphicsDevice);
        _windowEvents = new WindowEventWatch();
        _inputEvents = new InputEventQueue(Window);
        _onDemand = new DrawOnDemand(_options.ShowStatistics ? World.Log : null, _options.FullRedraw);
        _presenter = new WindowPresenter(GraphicsDevice);
        _canvas = OverlayCanvas.Create(GraphicsDevice, out var fontError);
        if (fontError is not null) World.Log.Warning(fontError);
        if (_options.ScreenshotFile is not null || _eachFrame is not null) _capture = new FrameCapture(GraphicsDevice);
        _context = new PlayerContext { Game = this, GraphicsDevice = GraphicsDevice, Session = _session, Canvas = _canvas, Renderer = _renderer, Options = _options, RunState = _runState, Audio = _audio, Drawing = _onDemand, Services = _features.Services };
        _features.Attach(_context);
        Diagnostics.StartTimes.Mark("features attached");
        Window.ClientSizeChanged += (_, _) => _resizePending = true;
    }

    private void SizeTheWorld()
    {
        var size = BackBufferSize;
        World.Screen.SetSize(size.X, size.Y);
        World.Screen.Dpi = _native!.Dpi;
    }

    private void TitleTheWindow() => Window.Title = _session.Package is { } package ? $"Vesk - {package.Name}" : "Vesk";

    /// <summary>
    /// Opens a package in the session's world, or in a fresh one when the world has had a package
    /// (or a try at one) already; false (the reason in the log) when its scene does not load.
    /// </summary>
    private bool TryOpen(WallpaperPackage package)
    {
        if (_worldUsed)
        {
            _session.ReplaceWorld();
            SizeTheWorld();
            _audio?.Follow(World);
        }
        _worldUsed = true;
        return _session.Open(package, _options.Seed);
    }

    /// <summary>
    /// Plays another package: the features let go of the world that plays, then
    /// <paramref name="openPackages"/> opens packages through the function it is given (each try in
    /// a fresh world, the one before disposed) until one loads or it gives up, and the features take
    /// up the world that is left. Call at the top of a frame, outside the features' hooks.
    /// </summary>
    public void SwitchPackage(Action<Func<WallpaperPackage, bool>> openPackages)
    {
        _features.PackageClosing();
        try
        {
            openPackages(TryOpen);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the loading code itself, not of a package: reported on the window, and
            // the features still take up the world that is left.
            _session.NothingToPlay($"Switching to the next package failed: {e.GetType().Name}: {e.Message}");
        }
        // The old package's textures go with it, not after their idle time.
        _renderer?.Textures.FreeAll();
        TitleTheWindow();
        if (_context is not null) _features.PackageOpened(_context);
        // The new scene starts at its time zero: loading it is no frame time.
        _sinceLastStep.Reset();
        _drawAnyway = true;
    }

    /// <summary>Draws the frame as it stands into the target (a picture to keep); the window is not touched.</summary>
    public void DrawFrameInto(RenderTarget2D target)
    {
        GraphicsDevice.SetRenderTarget(target);
        try
        {
            // Fresh: the whole picture, whatever the last frame damaged.
            _renderer!.Draw(World, _features, _canvas!, target.Width, target.Height, _onDemand!.Damage, fresh: true);
        }
        finally
        {
            GraphicsDevice.SetRenderTarget(null);
        }
    }

    private Point BackBufferSize => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    protected override void Update(GameTime gameTime)
    {
        _input.StartFrame();
        if (_exitRequested)
        {
            Exit();
            return;
        }
        ApplySyncSetting();
        _pacer.WaitForNextFrame(_runState.Interval(FramePacer.IntervalFor(World.Clock.TargetFrameRate, World.Clock.VSyncCount, _native?.RefreshRate ?? NativeWindow.AssumedRefreshRate)));
        var run = _runState.Update(_native?.IsMinimised == true);
        if (run.IsPaused)
        {
            WhilePaused(run);
            return;
        }
        _pauseDrawn = null;
        _features.Services.Get<PlaylistFeature>()?.SwitchWhenDue(this);
        _features.Services.Get<Watch.WatchFeature>()?.ReloadWhenDue(this);
        SessionFrame? replayed = null;
        if (_replay is not null)
        {
            // The recording's end is the run's: its last step was drawn, or it had none.
            if ((replayed = _replay.Next()) is null)
            {
                EndReplay();
                return;
            }
            // A replay takes the recorded window size, not the user's resizing.
            if (replayed.Width != BackBufferSize.X || replayed.Height != BackBufferSize.Y) ResizeWindow(replayed.Width, replayed.Height);
            _resizePending = false;
        }
        // The event covers the user's resizing; the comparison also catches a size set from code.
        if (_resizePending) ApplyResize();
        else TakeNewSize();

        TakeInput();
        _features.OnInput(_input);
        _runState.TakeKeys(_input);
        _runState.FrameStarted();
        // The step the framework makes before its loop is not a frame: it starts the scene and
        // takes no time, also with a fixed step, so N frames run N steps of scene time (and of
        // sound); the first frame measures its time from it.
        float frameSeconds = replayed?.Seconds ?? (!_steppedBeforeLoop ? 0f : _options.FixedStep ?? (_sinceLastStep.IsRunning ? (float)_sinceLastStep.Elapsed.TotalSeconds : 0f));
        _sinceLastStep.Restart();
        _features.BeforeFrame(frameSeconds);
        if (replayed is not null) SessionReplay.Apply(replayed, World);
        _recorder?.BeforeStep(World, frameSeconds);
        // A message may change what the scene shows in ways it does not hold in its renderers.
        bool messages = World.Messages.Count > 0;
        // The first steps build the main scene from what the warm-up decodes.
        if (!_steppedBeforeLoop) _session.FinishWarmUp();
        try
        {
            World.Step(frameSeconds);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The world keeps components' faults to themselves; this is a fault of the engine's
            // own, reported and survived so the window stays up.
            ReportFrameFault(e);
        }
        _recorder?.AfterStep(World, World.Log);
        if (_framesRun < 2) Diagnostics.StartTimes.Mark(_steppedBeforeLoop ? $"step of frame {_framesRun + 1}" : "step before the loop");
        // The framework steps once before its loop without drawing; frames count from the loop's first.
        bool frame = _steppedBeforeLoop;
        if (frame) _framesRun++;
        _steppedBeforeLoop = true;
        // That step starts the scene and is no frame: when it comes in the loop (the window was
        // not shown before it), its draw only clears the window and shows it, which makes the
        // display give the window's buffers their size (drawn before that, the first picture was
        // cut to the window's size at its making). Frame 1 draws all of it (_drawAnyway stays
        // set); drawing the scene here as well was a whole frame's work of the start.
        _noFrameStepped = !frame;
        if (frame) DecideDrawing(messages);
        base.Update(gameTime);
    }

    // The last step was the one before the first frame: the draw after it only clears.
    private bool _noFrameStepped;

    private bool IsLastFrame => (_options.Frames is { } limit && _framesRun >= limit) || _replay?.Ended == true;

    private void EndReplay()
    {
        if (_replay!.Warning is { } warning) World.Log.Warning(warning);
        Exit();
    }

    /// <summary>Skips drawing and presenting a frame that shows nothing new; the window keeps its picture.</summary>
    private void DecideDrawing(bool messages)
    {
        bool inputChanged = _input.Keyboard != _input.PreviousKeyboard || _input.Mouse != _input.PreviousMouse;
        bool force = _drawAnyway || messages || inputChanged;
        _drawAnyway = false;
        var size = BackBufferSize;
        bool draw;
        try
        {
            draw = _onDemand!.ShouldDraw(World, _features, size.X, size.Y, force, _renderer!.OverlaysShown, drawAnyway: IsLastFrame || _eachFrame is not null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Not knowing whether the frame changed, draw it.
            ReportFrameFault(e);
            draw = true;
        }
        if (!draw) SuppressDraw();
    }

    // No engine step and no drawing: only a slow poll for the window to return, and the keys that
    // end the pause or the player. The first step after it counts from its end, not over it. A
    // pause in sight (the user's, the window neither hidden nor covered) has the unchanged scene
    // drawn once, so the statistics line says the pause and not the state before it.
    private void WhilePaused(RunStatus run)
    {
        bool inSight = (run.Reasons & (RunReasons.Hidden | RunReasons.Covered)) == 0;
        if (inSight && run != _pauseDrawn)
        {
            _pauseDrawn = run;
            // Drawn without a look at what changed: all of it.
            _onDemand?.RepaintAll(BackBufferSize.X, BackBufferSize.Y);
        }
        else SuppressDraw();
        TakeInput();
        _runState.TakeKeys(_input);
        if (PlayerKeys.AsksToClose(_input, _options)) Exit();
        Thread.Sleep(!_runState.ShownYet ? StartingPoll : run.Reasons == RunReasons.User ? UserPausePoll : PausedPoll);
        _pacer.Restart();
        _sinceLastStep.Reset();
        _drawAnyway = true;
    }

    /// <summary>The frame's keyboard and mouse, with every press and release since the last frame.</summary>
    private void TakeInput()
    {
        _inputEvents?.TakeInto(_inputEdges);
        if (_replay is not null)
        {
            // The recording is the input: of the real keys only Escape counts, to end the replay.
            _input.Advance(Keyboard.GetState().IsKeyDown(Keys.Escape) ? new KeyboardState(Keys.Escape) : default, default, IsActive, BackBufferSize);
            return;
        }
        _input.Advance(Keyboard.GetState(), Mouse.GetState(), IsActive, BackBufferSize, _inputEdges);
    }

    protected override void Draw(GameTime gameTime)
    {
        _shownWithoutSwap = false;
        if (_noFrameStepped) GraphicsDevice.Clear(Color.Black);
        else DrawFrame();
        base.Draw(gameTime);
        if (_framesRun < 2) Diagnostics.StartTimes.Mark(_noFrameStepped ? "cleared before frame 1" : $"frame {_framesRun} drawn");
        _noFrameStepped = false;

        if (IsLastFrame)
        {
            if (_replay is { Ended: true }) EndReplay();
            else Exit();
        }
    }

    private void DrawFrame()
    {
        var size = BackBufferSize;
        bool capture = _capture is not null && (_eachFrame is not null || _options.Frames is null || _framesRun == _options.Frames);
        try
        {
            bool fresh = _presenter!.Begin(size.X, size.Y, synced: _appliedVSync > 0);
            _renderer!.Draw(World, _features, _canvas!, size.X, size.Y, _onDemand!.Damage, fresh, _onDemand.Reusable);
            if (capture) _presenter.Capture(_capture!);
            _shownWithoutSwap = _presenter.Present(_onDemand.Damage, _renderer.RepaintedWhole);
            _onDemand.Drawn(inPart: !_renderer.RepaintedWhole);
            // Once the frame is shown: what is done with the capture must not come between the
            // picture and its presentation.
            if (capture && _eachFrame is not null && _framesRun > _lastFrameGiven)
            {
                _lastFrameGiven = _framesRun;
                _eachFrame(_capture!);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A frame that cannot be drawn is reported; the next frame tries again, all of it.
            _canvas!.Flush();
            GraphicsDevice.SetRenderTarget(null);
            _onDemand!.DrawFailed();
            ReportFrameFault(e);
        }
    }

    // A frame the presenter showed in part is on the window already; a swap would show all of the
    // back buffer, which holds only the parts.
    protected override void EndDraw()
    {
        if (_shownWithoutSwap) return;
        base.EndDraw();
    }

    /// <summary>Logs a fault of the loop, but the same fault frame after frame only once.</summary>
    private void ReportFrameFault(Exception e)
    {
        var text = $"{e.GetType().FullName}: {e.Message}";
        if (text == _lastFrameFault) return;
        _lastFrameFault = text;
        World.Log.Error(e);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (_capture is { HasFrame: true } && _options.ScreenshotFile is { } file) SaveScreenshot(file);
        if (_audio is not null && !_audio.FinishRecording()) ExitCode = ExitCodes.Failed;
        if (_options.ShowStatistics && _onDemand is not null) World.Log.Info(_onDemand.Summary);
        if (_options.ShowStatistics && _renderer is not null) World.Log.Info(_renderer.Still.Summary);
        if (_options.ShowStatistics && _renderer is not null) World.Log.Info(_renderer.Upper.Summary);
        _features.Detach();
        // The recorder belongs to the run, not to this window (one without multisampling may follow).
        if (_recorder is { Complete: false }) ExitCode = ExitCodes.Failed;
        base.OnExiting(sender, args);
        Diagnostics.StartTimes.Mark("exiting");
    }

    private void SaveScreenshot(string file)
    {
        try
        {
            _capture!.SavePng(file);
            World.Log.Info($"Screenshot written to {Path.GetFullPath(file)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            World.Log.Error($"The screenshot cannot be written to '{file}': {e.Message}");
            ExitCode = ExitCodes.Failed;
        }
    }

    /// <summary>Changes the window's client size (a feature turning the screen, say); the scene sees it at once.</summary>
    public void ResizeWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A window needs a positive size.");
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
        TakeNewSize();
        _drawAnyway = true;
    }

    private void ApplyResize()
    {
        _resizePending = false;
        var client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0) return;
        if (client.Width != BackBufferSize.X || client.Height != BackBufferSize.Y) ResizeWindow(client.Width, client.Height);
        else TakeNewSize();
    }

    private void TakeNewSize()
    {
        var size = BackBufferSize;
        if (size.X == World.Screen.Width && size.Y == World.Screen.Height) return;
        World.Screen.SetSize(size.X, size.Y);
        World.Host.RaiseDesiredSizeChanged(size.X, size.Y);
        _features.OnResize(size.X, size.Y);
    }

    /// <summary>Follows the clock's VSyncCount: 0 leaves pacing to the timer, n waits for n refreshes per frame.</summary>
    private void ApplySyncSetting()
    {
        int vsync = Math.Clamp(World.Clock.VSyncCount, 0, FramePacer.MaxVSyncCount);
        if (vsync == _appliedVSync) return;
        _appliedVSync = vsync;
        _graphics.SynchronizeWithVerticalRetrace = vsync > 0;
        _graphics.ApplyChanges();
        // Applying the settings may reset the device: the next frame is drawn and shown whole.
        _drawAnyway = true;
        if (vsync > 1) _native?.TrySetSwapInterval(vsync);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var signal in _signals) signal.Dispose();
            _runState.Dispose();
            // After a fault that escaped the loop the exit steps never ran: features still get to
            // save what they hold (detaching twice does nothing).
            _features.Detach();
            _presenter?.Dispose();
            _audio?.Dispose();
            _windowEvents?.Dispose();
            _inputEvents?.Dispose();
            _canvas?.Dispose();
            _renderer?.Dispose();
        }
        base.Dispose(disposing);
        Diagnostics.StartTimes.Mark("disposed");
    }
}
