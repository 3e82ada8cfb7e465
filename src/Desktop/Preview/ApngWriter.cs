// An animated PNG made from the player's own PNG frames: the first frame's IHDR and IDAT become the
// file's (so a viewer that knows no animation shows the first frame), every later frame's image
// data moves into fdAT chunks, each frame behind an fcTL chunk that gives its size and delay. The
// frames' compressed data is copied, never decoded. The frame count in acTL is written when the
// file ends, so the file holds exactly the frames that were added.
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Vesk.Desktop.Preview;

internal sealed class ApngWriter : IFrameSink
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly Stream _output;
    private readonly int _fps;
    private long _frameCountAt = -1;
    private uint _sequence;
    private int _frames;
    private byte[]? _header;

    /// <param name="output">A stream that can seek (a file); the writer owns it.</param>
    public ApngWriter(Stream output, int fps)
    {
        if (!output.CanSeek) throw new ArgumentException("An animated PNG is written to a stream that can seek.", nameof(output));
        if (fps is < 1 or > ushort.MaxValue) throw new ArgumentOutOfRangeException(nameof(fps));
        _output = output;
        _fps = fps;
    }

    public int Frames => _frames;

    public void Add(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature)) throw new InvalidDataException("A frame is not a PNG image.");
        int pos = Signature.Length;
        bool headerSeen = false;
        while (pos + 12 <= png.Length)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(png[pos..]));
            if (length < 0 || pos + 12 + length > png.Length) throw new InvalidDataException("A frame's PNG chunk runs past its end.");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                Header(data);
                headerSeen = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (!headerSeen) throw new InvalidDataException("A frame's image data comes before its header.");
                ImageData(data);
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        if (!headerSeen) throw new InvalidDataException("A frame has no PNG header.");
        _frames++;
    }

    // The first frame's header is the file's; every later frame must have the same one.
    private void Header(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new InvalidDataException("A frame's PNG header is not 13 bytes.");
        if (_header is null)
        {
            _header = data.ToArray();
            _output.Write(Signature);
            Chunk("IHDR", data);
            Span<byte> control = stackalloc byte[8];
            _frameCountAt = _output.Position;
            BinaryPrimitives.WriteUInt32BigEndian(control, 0);
            BinaryPrimitives.WriteUInt32BigEndian(control[4..], 0); // loop for ever
            Chunk("acTL", control);
        }
        else if (!data.SequenceEqual(_header)) throw new InvalidDataException("A frame differs in size or pixel format from the first.");
        FrameControl();
    }

    private void FrameControl()
    {
        Span<byte> control = stackalloc byte[26];
        BinaryPrimitives.WriteUInt32BigEndian(control, _sequence++);
        _header.AsSpan(0, 8).CopyTo(control[4..]); // width and height, as in the header
        BinaryPrimitives.WriteUInt32BigEndian(control[12..], 0);
        BinaryPrimitives.WriteUInt32BigEndian(control[16..], 0);
        BinaryPrimitives.WriteUInt16BigEndian(control[20..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(control[22..], (ushort)_fps);
        control[24] = 0; // leave the frame as it is: the next one covers all of it
        control[25] = 0; // replace, do not blend: each frame is whole
        Chunk("fcTL", control);
    }

    private void ImageData(ReadOnlySpan<byte> data)
    {
        if (_frames == 0)
        {
            Chunk("IDAT", data);
            return;
        }
        var frameData = new byte[4 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(frameData, _sequence++);
        data.CopyTo(frameData.AsSpan(4));
        Chunk("fdAT", frameData);
    }

    public void Finish()
    {
        if (_frames == 0) throw new InvalidOperationException("An animation needs at least one frame.");
        Chunk("IEND", []);
        var end = _output.Position;
        _output.Position = _frameCountAt;
        Span<byte> control = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(control, (uint)_frames);
        BinaryPrimitives.WriteUInt32BigEndian(control[4..], 0);
        Chunk("acTL", control);
        _output.Position = end;
        _output.Flush();
    }

    private void Chunk(string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        _output.Write(word);
        var crc = new Crc32();
        Span<byte> name = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, name);
        _output.Write(name);
        crc.Append(name);
        _output.Write(data);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        _output.Write(word);
    }

    public void Dispose() => _output.Dispose();
}
