// Where a preview's frames go, one PNG image after another in the order they were drawn: an
// animated PNG or a video. Nothing is kept in memory past the frame being written.
namespace Vesk.Desktop.Preview;

internal interface IFrameSink : IDisposable
{
    /// <summary>Adds one frame, given as the bytes of a PNG file the size of every other.</summary>
    void Add(ReadOnlySpan<byte> png);

    /// <summary>Ends the animation; the file is complete only after this returned.</summary>
    void Finish();
}
