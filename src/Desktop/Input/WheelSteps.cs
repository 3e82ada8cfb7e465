// Turns the mouse wheel's cumulative value into whole page steps. A wheel notch is 120 units;
// touch pads send smaller amounts, which add up until they make a notch.
namespace Vesk.Desktop.Input;

internal sealed class WheelSteps
{
    public const int UnitsPerNotch = 120;

    private int? _last;
    private int _remainder;

    /// <summary>
    /// The page steps since the last call for the wheel's cumulative value: positive when the
    /// wheel turned away from the user, which pages left as on a launcher.
    /// </summary>
    public int Take(int cumulativeWheel)
    {
        if (_last is not { } last)
        {
            _last = cumulativeWheel;
            return 0;
        }
        _last = cumulativeWheel;
        _remainder += unchecked(cumulativeWheel - last);
        int notches = _remainder / UnitsPerNotch;
        _remainder -= notches * UnitsPerNotch;
        return notches;
    }
}
