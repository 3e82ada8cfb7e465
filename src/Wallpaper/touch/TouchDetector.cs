// Reports the engine's touches every frame: each finger's touch as a start (began), a
// continuation (moved or stationary) or a finish (ended, canceled), first to the class-level
// callback list of that kind, then to every registered ITouchListener. It keeps no per-finger
// state: each report follows the phase the engine gives. Mouse input makes no reports.
// Reads: the world's touch list of the frame.
//
// The lists are class-level and outlive every detector: listeners register and unregister
// themselves, and with two detectors in a scene every touch is reported twice. A listener that
// changes the listener list while it is being reported to ends that frame's reports with an
// error; callbacks may change their lists at any time (see CallbackList).
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Input;

namespace Corvane.Vesk.TouchController;

public class TouchDetector : Component
{
    public delegate void OnTouchStartCallback(Touch touch);

    public delegate void OnTouchContinuesCallback(Touch touch);

    public delegate void OnTouchFinishCallback(Touch touch);

    private static readonly List<ITouchListener> listeners = new();
    private static readonly CallbackList<OnTouchStartCallback> onTouchStartCallbacks = new();
    private static readonly CallbackList<OnTouchContinuesCallback> onTouchContinuesCallbacks = new();
    private static readonly CallbackList<OnTouchFinishCallback> onTouchFinishCallbacks = new();

    public static event OnTouchStartCallback OnTouchStart
    {
        add => onTouchStartCallbacks.Add(value);
        remove => onTouchStartCallbacks.Remove(value);
    }

    public static event OnTouchContinuesCallback OnTouchContinues
    {
        add => onTouchContinuesCallbacks.Add(value);
        remove => onTouchContinuesCallbacks.Remove(value);
    }

    public static event OnTouchFinishCallback OnTouchFinish
    {
        add => onTouchFinishCallbacks.Add(value);
        remove => onTouchFinishCallbacks.Remove(value);
    }

    /// <summary>Appends a listener; one added twice is called twice per report.</summary>
    public static void RegisterListener(ITouchListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the first entry of the listener; nothing happens when there is none.</summary>
    public static void UnregisterListener(ITouchListener listener) => listeners.Remove(listener);

    /// <summary>Empties the listener list and the three callback lists: the clean start of a test or of a reloaded package.</summary>
    public static void ResetStaticState()
    {
        listeners.Clear();
        onTouchStartCallbacks.Clear();
        onTouchContinuesCallbacks.Clear();
        onTouchFinishCallbacks.Clear();
    }

    protected override void OnFrame()
    {
        var touches = World.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began: onTouchStart(touch); break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary: onTouchContinues(touch); break;
                default: onTouchFinish(touch); break;
            }
        }
    }

    protected void onTouchStart(Touch touch)
    {
        foreach (var callback in onTouchStartCallbacks.Snapshot) callback(touch);
        foreach (var listener in listeners) listener.OnTouchStart(touch);
    }

    protected void onTouchContinues(Touch touch)
    {
        foreach (var callback in onTouchContinuesCallbacks.Snapshot) callback(touch);
        foreach (var listener in listeners) listener.OnTouchContinues(touch);
    }

    protected void onTouchFinish(Touch touch)
    {
        foreach (var callback in onTouchFinishCallbacks.Snapshot) callback(touch);
        foreach (var listener in listeners) listener.OnTouchFinish(touch);
    }

    /// <summary>A touch made from the mouse: its position, the wheel's delta as the delta, everything else zero.</summary>
    protected Touch mouseToTouch()
    {
        var input = World.Input;
        return new Touch(0, input.MousePosition, input.MouseScrollDelta, TouchPhase.Began)
        {
            RawPosition = default,
            TapCount = 0,
            Pressure = 0f,
        };
    }
}
