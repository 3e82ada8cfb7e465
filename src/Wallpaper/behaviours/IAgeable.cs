// A behaviour that can be moved on in time at once: what it would have done over the given seconds
// of steady frames. A warm start uses it to place clones as if they had been made earlier.
namespace Corvane.Vesk.Behaviours;

public interface IAgeable
{
    /// <summary>Moves the behaviour on by seconds (0 or more) of scene time in one step.</summary>
    void Age(float seconds);
}
