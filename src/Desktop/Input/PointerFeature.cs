// The left mouse button as finger 0 on the wallpaper, both ways the phone reports a finger: as a
// "WallpaperOnTouchEvent" message to the package's events object (Android action codes, window
// pixels from the top-left) and as the engine's touch input (phases, pixels from the bottom-left).
// It also keeps the engine's mouse position and wheel delta current. A press starts only inside
// the window; a drag that leaves it goes on until the button comes up.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;

namespace Vesk.Desktop.Input;

public sealed class PointerFeature : IPlayerFeature
{
    private readonly PointerTracker _tracker = new();
    private readonly Touch[] _oneTouch = new Touch[1];
    private World? _world;
    private string? _eventsObject;
    private bool _pressed;
    private Vector2 _position;
    private int _windowHeight;
    private int _wheelDelta;
    private bool _sendingThisPress;
    private bool _toldNoReceiver;

    public void Attach(PlayerContext context) => Bind(context.World, context.Package?.EventsObject);

    /// <summary>Takes the world it feeds and the name of the object that receives touch messages (none: no messages).</summary>
    public void Bind(World world, string? eventsObject)
    {
        _world = world;
        _eventsObject = eventsObject;
    }

    public void OnInput(PlayerInput input)
    {
        bool held = !input.MouseClaimed && input.Mouse.LeftButton == ButtonState.Pressed;
        _pressed = held && (_tracker.IsDown || input.IsMouseInWindow);
        _position = new Vector2(input.Mouse.X, input.Mouse.Y);
        _windowHeight = input.WindowSize.Y;
        _wheelDelta = input.MouseClaimed ? 0 : input.WheelDelta;
    }

    public void BeforeFrame(float frameSeconds)
    {
        var world = _world;
        if (world is null) return;
        var input = world.Input;
        input.MousePosition = new Vector2(_position.X, _windowHeight - _position.Y);
        input.MouseScrollDelta = new Vector2(0f, _wheelDelta / (float)WheelSteps.UnitsPerNotch);

        var frame = _tracker.Update(_pressed, _position, _windowHeight, frameSeconds);
        if (frame.Touch is { } touch)
        {
            _oneTouch[0] = touch;
            input.SetTouches(_oneTouch);
        }
        else if (input.TouchCount > 0)
        {
            input.ClearTouches();
        }
        if (frame.Action is { } action) Send(world, action, frame.WindowPosition);
    }

    private void Send(World world, int action, Vector2 windowPosition)
    {
        // Decided once per press: a scene without the events object would otherwise get a warning per mouse move.
        if (action == TouchAction.Down) _sendingThisPress = HasReceiver(world);
        if (!_sendingThisPress) return;
        world.Messages.Enqueue(_eventsObject!, PhoneSide.SceneEntry, TouchMessages.OnePointer(action, windowPosition));
    }

    private bool HasReceiver(World world)
    {
        if (_eventsObject is null) return false;
        if (world.FindActiveObject(_eventsObject) is not null) return true;
        if (!_toldNoReceiver)
        {
            world.Log.Info($"The scene has no active object '{_eventsObject}', so touches are not sent to it as messages.");
            _toldNoReceiver = true;
        }
        return false;
    }
}
