// The mouse as fingers on the wallpaper. The left button is finger 0, both ways the phone reports
// a finger: as a "WallpaperOnTouchEvent" message to the package's events object (Android action
// codes, window pixels from the top-left) and as the engine's finger 0 (reported downs, moves and
// lifts; the engine works out the phases, pixels from the bottom-left). The right button pins
// finger 1 for two-finger cases (see PinnedFinger); it is engine input only and marked on screen
// while pinned. The feature also keeps the engine's mouse position and wheel delta current.
// A press starts only inside the window; a drag that leaves it goes on until the button comes up.
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Color = Microsoft.Xna.Framework.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;
using Vesk.Desktop.Phone;
using Vesk.Desktop.Rendering;

namespace Vesk.Desktop.Input;

internal sealed class PointerFeature : IPlayerFeature
{
    private const int MarkerSize = 14;
    private const int MarkerLine = 2;
    private static readonly Color MarkerColor = new(255, 255, 255, 200);

    private readonly PointerTracker _tracker = new();
    private readonly PinnedFinger _pin = new();
    private World? _world;
    private string? _eventsObject;
    private bool _pressed;
    private bool _rightPressed;
    private bool _inWindow;
    private bool _claimed;
    private Vector2 _position;
    private Vector2 _pinnedAt;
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

    /// <summary>Whether finger 1 is pinned by the right button.</summary>
    public bool IsFingerPinned => _pin.IsPinned;

    public void OnInput(PlayerInput input)
    {
        _claimed = input.MouseClaimed;
        _inWindow = input.IsMouseInWindow;
        bool held = !_claimed && input.Mouse.LeftButton == ButtonState.Pressed;
        _pressed = held && (_tracker.IsDown || _inWindow);
        _rightPressed = input.Mouse.RightButton == ButtonState.Pressed;
        _position = new Vector2(input.Mouse.X, input.Mouse.Y);
        _windowHeight = input.WindowSize.Y;
        _wheelDelta = _claimed ? 0 : input.WheelDelta;
    }

    public void BeforeFrame(float frameSeconds)
    {
        var world = _world;
        if (world is null) return;
        var input = world.Input;
        input.MousePosition = PointerTracker.ToEnginePixels(_position, _windowHeight);
        input.MouseScrollDelta = new Vector2(0f, _wheelDelta / (float)WheelSteps.UnitsPerNotch);

        var frame = _tracker.Update(_pressed, _position, _windowHeight);
        switch (frame.Action)
        {
            case TouchAction.Down: input.FingerDown(0, frame.EnginePosition); break;
            case TouchAction.Move: input.FingerMove(0, frame.EnginePosition); break;
            case TouchAction.Up: input.FingerUp(0, frame.EnginePosition); break;
        }
        if (frame.Action is { } action) Send(world, action, frame.WindowPosition);

        Report(world, _pin.Update(_rightPressed, _position, _inWindow, _claimed));
    }

    public void OnResize(int width, int height)
    {
        // The pinned point would no longer lie where it was clicked in the engine's pixels.
        if (_world is { } world) Report(world, _pin.Lift());
    }

    public void AddToFingerprint(FrameFingerprint fingerprint)
    {
        var at = _pin.WindowPosition;
        fingerprint.Add(at.HasValue);
        if (at is { } p)
        {
            fingerprint.Add(p.X);
            fingerprint.Add(p.Y);
        }
    }

    public void DrawOverlay(OverlayCanvas canvas)
    {
        if (_pin.WindowPosition is not { } at) return;
        int left = (int)at.X - MarkerSize / 2, top = (int)at.Y - MarkerSize / 2;
        canvas.FillRectangle(new Rectangle(left, top, MarkerSize, MarkerLine), MarkerColor);
        canvas.FillRectangle(new Rectangle(left, top + MarkerSize - MarkerLine, MarkerSize, MarkerLine), MarkerColor);
        canvas.FillRectangle(new Rectangle(left, top, MarkerLine, MarkerSize), MarkerColor);
        canvas.FillRectangle(new Rectangle(left + MarkerSize - MarkerLine, top, MarkerLine, MarkerSize), MarkerColor);
    }

    private void Report(World world, PinChange change)
    {
        if (change == PinChange.Pinned)
        {
            _pinnedAt = PointerTracker.ToEnginePixels(_pin.WindowPosition!.Value, _windowHeight);
            world.Input.FingerDown(PinnedFinger.FingerId, _pinnedAt);
        }
        else if (change == PinChange.Lifted)
        {
            world.Input.FingerUp(PinnedFinger.FingerId, _pinnedAt);
        }
    }

    private void Send(World world, int action, Vector2 windowPosition)
    {
        // Decided once per press: a scene without the events object would otherwise get a warning per mouse move.
        if (action == TouchAction.Down) _sendingThisPress = HasReceiver(world);
        if (!_sendingThisPress) return;
        world.Messages.Enqueue(_eventsObject!, EventsEndpoints.SceneReceiveMethod, TouchMessages.OnePointer(action, windowPosition));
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
