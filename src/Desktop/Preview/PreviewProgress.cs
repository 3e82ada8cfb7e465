// How far a preview has come, on standard error: a bar redrawn in place on a terminal, and where
// the output is a file or a pipe one line for every tenth of the frames, so a log stays short.
namespace Vesk.Desktop.Preview;

internal sealed class PreviewProgress(TextWriter error, bool terminal, int total)
{
    private const int BarWidth = 30;
    private int _lastTenth;
    private int _lastCells = -1;

    public void Frame(int done)
    {
        if (terminal)
        {
            int cells = done * BarWidth / total;
            if (cells == _lastCells && done != total) return;
            _lastCells = cells;
            error.Write($"\r[{new string('#', cells)}{new string('.', BarWidth - cells)}] {done}/{total} frames");
            if (done == total) error.WriteLine();
            return;
        }
        int tenth = done * 10 / total;
        if (tenth == _lastTenth) return;
        _lastTenth = tenth;
        error.WriteLine($"vesk preview: {tenth * 10} % ({done}/{total} frames)");
    }
}
