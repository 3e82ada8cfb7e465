// The player's own keys: Escape closes the window (unless a feature holding the keyboard wants it).
// A desktop background (--desktop) is not closed by a key, as no desktop is: a stray Escape on the
// desktop would leave the screen empty. It ends on a signal (SIGTERM, SIGINT) or with its session.
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.CommandLine;

namespace Vesk.Desktop.Features;

internal sealed class PlayerKeys : IPlayerFeature
{
    private PlayerContext? _context;

    public void Attach(PlayerContext context) => _context = context;

    public void OnInput(PlayerInput input)
    {
        if (_context is { } context && AsksToClose(input, context.Options)) context.Game.Exit();
    }

    /// <summary>Whether this frame's keys close the player: Escape, in a window that is not the desktop.</summary>
    public static bool AsksToClose(PlayerInput input, PlayerOptions options) =>
        !options.Desktop && !input.KeyboardClaimed && input.WasKeyPressed(Keys.Escape);
}
