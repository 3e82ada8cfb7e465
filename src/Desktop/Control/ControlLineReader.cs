// Splits a byte stream into text lines of bounded length. A line longer than the bound is not
// kept: its bytes are skipped up to the next newline, so a runaway writer can neither exhaust
// memory nor shift the lines after it.
using System.Text;

namespace Vesk.Desktop.Control;

internal enum LineStatus
{
    /// <summary>A line was read.</summary>
    Line,

    /// <summary>A line over the bound was skipped.</summary>
    TooLong,

    /// <summary>The stream has ended.</summary>
    End,
}

internal sealed class ControlLineReader
{
    /// <summary>The longest line accepted, in bytes, without its line end.</summary>
    public const int DefaultMaxLineBytes = 64 * 1024;

    private readonly Stream _stream;
    private readonly int _maxLineBytes;
    private readonly byte[] _line;
    private readonly byte[] _chunk = new byte[8192];
    private int _lineLength;
    private int _chunkStart;
    private int _chunkEnd;

    public ControlLineReader(Stream stream, int maxLineBytes = DefaultMaxLineBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        _stream = stream;
        _maxLineBytes = maxLineBytes;
        // One byte more than the bound: room for the "\r" of a "\r\n" line end.
        _line = new byte[maxLineBytes + 1];
    }

    /// <summary>
    /// Blocks for the next line. <paramref name="line"/> is its text (UTF-8, a trailing "\r"
    /// removed) when the status is <see cref="LineStatus.Line"/>; <paramref name="length"/> is its
    /// length in bytes, counted in full for a skipped line. A last line without newline counts.
    /// </summary>
    public LineStatus Read(out string line, out long length)
    {
        line = "";
        length = 0;
        bool skipping = false;
        while (true)
        {
            if (_chunkStart == _chunkEnd)
            {
                _chunkStart = 0;
                _chunkEnd = _stream.Read(_chunk, 0, _chunk.Length);
                if (_chunkEnd <= 0)
                {
                    _chunkEnd = 0;
                    if (skipping) return LineStatus.TooLong;
                    if (_lineLength == 0) return LineStatus.End;
                    return Finish(out line, out length);
                }
            }
            var available = _chunk.AsSpan(_chunkStart, _chunkEnd - _chunkStart);
            var newline = available.IndexOf((byte)'\n');
            var piece = newline < 0 ? available : available[..newline];
            _chunkStart += newline < 0 ? piece.Length : piece.Length + 1;
            length += piece.Length;
            if (!skipping)
            {
                if (_lineLength + piece.Length > _line.Length)
                {
                    skipping = true;
                    _lineLength = 0;
                }
                else
                {
                    piece.CopyTo(_line.AsSpan(_lineLength));
                    _lineLength += piece.Length;
                }
            }
            if (newline < 0) continue;
            if (skipping) return LineStatus.TooLong;
            return Finish(out line, out length);
        }
    }

    private LineStatus Finish(out string line, out long length)
    {
        line = "";
        var count = _lineLength;
        if (count > 0 && _line[count - 1] == (byte)'\r') count--;
        _lineLength = 0;
        length = count;
        if (count > _maxLineBytes) return LineStatus.TooLong;
        line = Encoding.UTF8.GetString(_line, 0, count);
        return LineStatus.Line;
    }
}
