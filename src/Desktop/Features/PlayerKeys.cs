// The player's own keys: Escape closes the window (unless a feature holding the keyboard wants it).
using Microsoft.Xna.Framework.Input;

namespace Vesk.Desktop.Features;

public sealed class PlayerKeys : IPlayerFeature
{
    private PlayerContext? _context;

    public void Attach(PlayerContext context) => _context = context;

    public void OnInput(PlayerInput input)
    {
        if (input.KeyboardClaimed) return;
        if (input.WasKeyPressed(Keys.Escape)) _context?.Game.Exit();
    }
}
