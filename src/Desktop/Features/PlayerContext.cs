// What a feature reaches when it is attached: the running engine, the package, the window and
// graphics device, the scene's renderer, the overlay canvas, the command line, the run-state and
// the sound output. World and Package are the session's current ones: a playlist replaces them.
using Corvane.Engine;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.CommandLine;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.RunState;

namespace Vesk.Desktop.Features;

internal sealed class PlayerContext
{
    /// <summary>The player itself: its window, exit, and window size changes (ResizeWindow).</summary>
    public required PlayerGame Game { get; init; }
    public required GraphicsDevice GraphicsDevice { get; init; }
    public required PlayerSession Session { get; init; }
    public required OverlayCanvas Canvas { get; init; }

    /// <summary>The scene's drawing, with its counters and texture cache.</summary>
    public required FrameRenderer Renderer { get; init; }
    public required PlayerOptions Options { get; init; }

    /// <summary>Whether the player runs, is slowed or paused, and why; null where no loop keeps one.</summary>
    public RunStateMonitor? RunState { get; init; }

    /// <summary>The player's sound output; null where no loop plays sound.</summary>
    public Audio.PlayerAudio? Audio { get; init; }

    public World World => Session.World;

    /// <summary>The package being played; null when it could not be loaded.</summary>
    public WallpaperPackage? Package => Session.Package;

    public Log Log => Session.Log;

    /// <summary>The other features, by class: look one up when using it, since it may be switched off.</summary>
    public PlayerServices Services { get; init; } = new();
}
