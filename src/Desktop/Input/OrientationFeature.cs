// R turns the window between portrait and landscape by swapping its width and height, as turning
// the phone does. The player's resize then gives the engine's screen the new size and raises the
// desired-size change.
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Input;

internal sealed class OrientationFeature : IPlayerFeature
{
    public const Keys TurnKey = Keys.R;

    private PlayerContext? _context;

    public void Attach(PlayerContext context) => _context = context;

    public void OnInput(PlayerInput input)
    {
        if (_context?.Game is not PlayerGame game || input.KeyboardClaimed || !input.WasKeyPressed(TurnKey)) return;
        var size = input.WindowSize;
        if (size.X <= 0 || size.Y <= 0 || size.X == size.Y) return;
        game.ResizeWindow(size.Y, size.X);
    }
}
