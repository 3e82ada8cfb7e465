// One touch on the wallpaper as the phone's side reports it: the pointer count, the device, the
// action code as sent (not masked or translated) and the x and y of every pointer, exactly as
// received (phone screen pixels, origin top-left).
namespace Corvane.Vesk;

public partial class MotionEvents
{
    public sealed class MotionEvent
    {
        public const int ACTION_DOWN = 0;
        public const int ACTION_UP = 1;
        public const int ACTION_MOVE = 2;
        public const int ACTION_CANCEL = 3;
        public const int ACTION_OUTSIDE = 4;
        public const int ACTION_POINTER_DOWN = 5;
        public const int ACTION_POINTER_UP = 6;
        public const int ACTION_HOVER_MOVE = 7;
        public const int ACTION_SCROLL = 8;
        public const int ACTION_HOVER_ENTER = 9;
        public const int ACTION_HOVER_EXIT = 10;
        public const int ACTION_BUTTON_PRESS = 11;
        public const int ACTION_BUTTON_RELEASE = 12;

        public int PointerCount;
        public int DeviceId;
        public int Action;
        public float[] Xarr = [];
        public float[] Yarr = [];

        /// <summary>The first pointer's x; an event without pointers has none (index error).</summary>
        public float X => Xarr[0];

        /// <summary>The first pointer's y; an event without pointers has none (index error).</summary>
        public float Y => Yarr[0];

        public float getX(int pointerId) => Xarr[pointerId];

        public float getY(int pointerId) => Yarr[pointerId];
    }
}
