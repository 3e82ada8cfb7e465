/*
 * Builds keyboard and mouse states from plain arguments and advances one PlayerInput with them, so
 * successive calls to Frame act as successive frames. The same instance is returned each time, so
 * an earlier result shows the newest frame.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;

namespace Desktop.Tests.Input;

/// <summary>Frames of keyboard and mouse for the player's features, without a window.</summary>
internal sealed class PlayerInputs
{
    public PlayerInput Input { get; } = new();

    public Point WindowSize { get; set; } = new(400, 800);

    public PlayerInput Frame(int x = 200, int y = 400, bool left = false, int wheel = 0, bool right = false, params Keys[] keys)
    {
        var mouse = new MouseState(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);
        Input.Advance(new KeyboardState(keys), mouse, true, WindowSize);
        return Input;
    }
}
