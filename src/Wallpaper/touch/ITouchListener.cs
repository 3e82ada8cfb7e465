// What the touch detector reports each finger's touch to: its start, every frame it stays down
// (moving or not), and its finish (lifted or canceled). A finish may come for a finger whose start
// this listener never saw (it registered in between), so listeners must accept one.
using Corvane.Engine.Input;

namespace Corvane.Vesk.TouchController;

public interface ITouchListener
{
    void OnTouchStart(Touch touch);

    void OnTouchContinues(Touch touch);

    void OnTouchFinish(Touch touch);
}
