// The pages of an Ogg file, read and checked before any decoder sees them: each page's capture
// pattern, version, flags, lengths and checksum, one logical stream from its first page (marked as
// the beginning) to its last (marked as the end) with no page missing and no byte after it, and
// the packets the pages carry. A decoder is then handed only a file whose structure is whole, so
// a hostile file cannot steer it by its framing; what the pages claim of the sound (their granule
// positions) is checked against the packets by OggVorbisDecoder.
// Reads: the file's bytes.
using System.Buffers.Binary;

namespace Corvane.Engine.Audio;

internal sealed class OggPages
{
    public const byte Continued = 1;
    public const byte BeginsStream = 2;
    public const byte EndsStream = 4;
    private const int HeaderBytes = 27;

    /// <summary>One page: where it is in the file, its flags and the granule position it claims (-1: none).</summary>
    public readonly record struct Page(int Offset, int Length, byte Flags, long Granule, int PacketsEnded);

    /// <summary>One packet: the page it ends on, its length, and its first two bytes (0 past its end).</summary>
    public readonly record struct Packet(int EndPage, int Length, byte First, byte Second);

    private readonly List<Page> _pages = new();
    private readonly List<Packet> _packets = new();
    private readonly List<byte[]> _headers = new();

    private OggPages()
    {
    }

    public IReadOnlyList<Page> Pages => _pages;

    public IReadOnlyList<Packet> Packets => _packets;

    /// <summary>The first packets whole (the codec's headers), as many as were asked for.</summary>
    public IReadOnlyList<byte[]> Headers => _headers;

    /// <param name="wholePackets">How many packets from the start are kept whole (the headers).</param>
    public static OggPages Read(ReadOnlySpan<byte> data, string name, int wholePackets)
    {
        var result = new OggPages();
        int offset = 0;
        uint serial = 0, sequence = 0;
        // The packet that is still open at the end of the page before, if any.
        bool open = false;
        int openLength = 0;
        byte first = 0, second = 0;
        List<byte>? whole = null;
        while (offset < data.Length)
        {
            int index = result._pages.Count;
            string where = $"page {index + 1} (byte {offset})";
            var rest = data[offset..];
            bool pageStart = rest.Length >= 4 ? rest[..4].SequenceEqual("OggS"u8) : "OggS"u8.StartsWith(rest);
            if (!pageStart) throw AudioClipLimits.Corrupt(name, $"{rest.Length} bytes that are not an Ogg page follow its page {index}");
            if (rest.Length < HeaderBytes) throw AudioClipLimits.Corrupt(name, $"it is cut short in {where}");
            var header = data.Slice(offset, HeaderBytes);
            if (header[4] != 0) throw AudioClipLimits.Corrupt(name, $"its {where} is of Ogg version {header[4]}, not 0");
            byte flags = header[5];
            if ((flags & ~7) != 0) throw AudioClipLimits.Corrupt(name, $"its {where} has unknown flags ({flags})");
            long granule = BinaryPrimitives.ReadInt64LittleEndian(header[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(header[14..]);
            uint pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
            uint checksum = BinaryPrimitives.ReadUInt32LittleEndian(header[22..]);
            int segments = header[26];
            if (data.Length - offset - HeaderBytes < segments) throw AudioClipLimits.Corrupt(name, $"it is cut short in {where}");
            var lacing = data.Slice(offset + HeaderBytes, segments);
            int body = 0;
            foreach (byte l in lacing) body += l;
            int length = HeaderBytes + segments + body;
            if (data.Length - offset < length) throw AudioClipLimits.Corrupt(name, $"it is cut short in {where}");
            if (OggCrc.OfPage(data.Slice(offset, length)) != checksum) throw AudioClipLimits.Corrupt(name, $"its {where} has a wrong checksum");

            if (index == 0)
            {
                if ((flags & BeginsStream) == 0) throw AudioClipLimits.Corrupt(name, "its first page is not marked as the beginning of a stream");
                serial = pageSerial;
            }
            else
            {
                if (pageSerial != serial || (flags & BeginsStream) != 0) throw AudioClipLimits.Refused(name, "it holds more than one stream (a chained or multiplexed Ogg file)");
                if (pageSequence != sequence + 1) throw AudioClipLimits.Corrupt(name, $"a page is missing before its {where}");
                if ((result._pages[^1].Flags & EndsStream) != 0) throw AudioClipLimits.Corrupt(name, $"its {where} comes after the page that ends its stream");
            }
            sequence = pageSequence;
            if (((flags & Continued) != 0) != open)
                throw AudioClipLimits.Corrupt(name, open ? $"its {where} does not go on with the packet the page before left open" : $"its {where} claims to go on with a packet, but none was left open");

            int at = offset + HeaderBytes + segments, ended = 0;
            for (int s = 0; s < segments; s++)
            {
                int size = lacing[s];
                if (!open)
                {
                    open = true;
                    openLength = 0;
                    first = second = 0;
                    if (result._packets.Count < wholePackets) whole = new List<byte>();
                }
                var part = data.Slice(at, size);
                if (openLength == 0 && size > 0) first = part[0];
                if (openLength <= 1 && openLength + size > 1) second = part[1 - openLength];
                whole?.AddRange(part);
                openLength += size;
                at += size;
                if (size < 255)
                {
                    result._packets.Add(new Packet(index, openLength, first, second));
                    if (whole is not null) result._headers.Add(whole.ToArray());
                    whole = null;
                    open = false;
                    ended++;
                }
            }
            // A page on which no packet ends has no position of its own to claim, and one on which one does has.
            if ((ended == 0) != (granule == -1))
                throw AudioClipLimits.Corrupt(name, ended == 0 ? $"its {where} claims a position though no packet ends on it" : $"its {where} ends a packet but claims no position");
            result._pages.Add(new Page(offset, length, flags, granule, ended));
            offset += length;
        }
        if (result._pages.Count == 0) throw AudioClipLimits.Corrupt(name, "it holds no Ogg page");
        if ((result._pages[^1].Flags & EndsStream) == 0 || open)
            throw AudioClipLimits.Corrupt(name, $"it is cut short: its last page ({result._pages.Count}) does not end its stream");
        return result;
    }

    /// <summary>
    /// A copy of the file whose last page no longer says it ends the stream (its checksum made
    /// again), so a decoder reads the sound to the end of the data and trims nothing by the
    /// position that page claims: the trimming is done by the caller, in whole numbers.
    /// </summary>
    public byte[] WithoutEndMark(ReadOnlySpan<byte> data)
    {
        var copy = data.ToArray();
        var last = _pages[^1];
        var page = copy.AsSpan(last.Offset, last.Length);
        page[5] = (byte)(page[5] & ~EndsStream);
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc.OfPage(page));
        return copy;
    }
}

/// <summary>Ogg's page checksum: CRC-32 of polynomial 0x04C11DB7, not reflected, starting from 0, over the page with its checksum field as zeros.</summary>
internal static class OggCrc
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int b = 0; b < 8; b++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            table[i] = r;
        }
        return table;
    }

    public static uint OfPage(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ Table[(byte)(crc >> 24) ^ b];
        }
        return crc;
    }
}
