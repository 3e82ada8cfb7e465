// Ogg files changed by hand for the decoder tests: a page's granule position or any byte rewritten,
// with the checksums made again so the change reaches the codec rather than being caught as damage.
// The checksum is computed here bit by bit, on its own, not with the engine's table.
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

internal static class TestOgg
{
    /// <summary>Half a second of 440 Hz at 22050 Hz in stereo, one page of sound (3 pages in all).</summary>
    public static byte[] Tone() => Fixture("tone-440hz-stereo-22050.ogg");

    /// <summary>1.1 s (48510 frames) of plucked notes and a burst of noise, mono at 44100 Hz, in short and long blocks over 4 pages.</summary>
    public static byte[] Pluck() => Fixture("pluck-mono-44100.ogg");

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "fixtures", name));

    /// <summary>Where each page starts and how long it is.</summary>
    public static List<(int Offset, int Length)> Pages(byte[] file)
    {
        var pages = new List<(int, int)>();
        for (int at = 0; at + 27 <= file.Length && file.AsSpan(at, 4).SequenceEqual("OggS"u8);)
        {
            int segments = file[at + 26], body = 0;
            if (at + 27 + segments > file.Length) break;
            for (int i = 0; i < segments; i++) body += file[at + 27 + i];
            pages.Add((at, 27 + segments + body));
            at += 27 + segments + body;
        }
        return pages;
    }

    /// <summary>A copy whose page (counted from 0; -1 for the last) claims the granule position given.</summary>
    public static byte[] WithGranule(byte[] file, int page, long granule, bool fixChecksum = true)
    {
        var copy = (byte[])file.Clone();
        var pages = Pages(copy);
        var (offset, _) = pages[page < 0 ? pages.Count + page : page];
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(offset + 6), granule);
        return fixChecksum ? FixChecksums(copy) : copy;
    }

    /// <summary>A copy with one byte changed (the page's checksum made again).</summary>
    public static byte[] WithByte(byte[] file, int offset, Func<byte, byte> change)
    {
        var copy = (byte[])file.Clone();
        copy[offset] = change(copy[offset]);
        return FixChecksums(copy);
    }

    /// <summary>Offset of the identification header's field: 0 channels, 1 the rate, 17 the block sizes, 18 the framing byte.</summary>
    public static int Identification(int field) => 28 + 7 + 4 + field;

    public static byte[] FixChecksums(byte[] file)
    {
        foreach (var (offset, length) in Pages(file))
            if (offset + length <= file.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(offset + 22), Checksum(file.AsSpan(offset, length)));
        return file;
    }

    // CRC-32 with the polynomial 0x04C11DB7, not reflected, from 0, over the page with its checksum field as zeros.
    private static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
