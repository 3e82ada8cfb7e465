// The directory of a zip, read from its bytes in two steps: the end record (and the zip64 one that
// large zips add), so a zip that claims too many entries can be refused before any of them is
// read; then the entries themselves: name, flags, method, checksum, sizes and where each one's data lies.
// Everything read is checked against the zip's length; a zip that does not add up is an
// InvalidDataException with the reason, which the bundle reader words for the log.
// Reads: the zip's bytes.
using System.Buffers.Binary;
using System.Text;

namespace Corvane.Engine.Requests;

internal readonly record struct ZipEntry(string Name, int Flags, int Method, uint Crc, long CompressedSize, long Size, long DataStart)
{
    public bool IsEncrypted => (Flags & 1) != 0;

    public bool IsFolder => Name.EndsWith('/');
}

/// <summary>What the end records say: how many entries the directory holds and where it lies.</summary>
internal readonly record struct ZipEnd(long Count, int DirectoryStart, int DirectoryEnd);

internal static class ZipDirectory
{
    private const uint EndSignature = 0x06054b50, End64Signature = 0x06064b50, End64LocatorSignature = 0x07064b50;
    private const uint EntrySignature = 0x02014b50, LocalSignature = 0x04034b50;
    private const int EndBytes = 22, End64Bytes = 56, LocatorBytes = 20, EntryBytes = 46, LocalBytes = 30;

    /// <summary>The end record of the zip, and its zip64 end record where it has one.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a zip, or one that spans several disks.</exception>
    public static ZipEnd ReadEnd(byte[] zip)
    {
        int end = FindEnd(zip);
        var record = zip.AsSpan(end);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long directoryStart = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        bool split = BinaryPrimitives.ReadUInt16LittleEndian(record[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(record[6..]) != 0;
        int directoryEnd = end;
        if (end >= LocatorBytes && BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end - LocatorBytes)) == End64LocatorSignature)
        {
            long at = BinaryPrimitives.ReadInt64LittleEndian(zip.AsSpan(end - LocatorBytes + 8));
            if (at < 0 || at > end - LocatorBytes - End64Bytes || BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan((int)at)) != End64Signature)
                throw new InvalidDataException("its zip64 end record is missing");
            var record64 = zip.AsSpan((int)at);
            split |= BinaryPrimitives.ReadUInt32LittleEndian(record64[16..]) != 0 || BinaryPrimitives.ReadUInt32LittleEndian(record64[20..]) != 0;
            count = BinaryPrimitives.ReadInt64LittleEndian(record64[32..]);
            directorySize = BinaryPrimitives.ReadInt64LittleEndian(record64[40..]);
            directoryStart = BinaryPrimitives.ReadInt64LittleEndian(record64[48..]);
            directoryEnd = (int)at;
        }
        if (split) throw new InvalidDataException("it is split over several disks");
        if (directoryStart < 0 || directorySize < 0 || directoryStart > directoryEnd || directorySize != directoryEnd - directoryStart)
            throw new InvalidDataException("its directory does not lie where its end record says");
        return new ZipEnd(count, (int)directoryStart, directoryEnd);
    }

    /// <summary>The entries of the directory that the end record names.</summary>
    /// <exception cref="InvalidDataException">The directory does not hold what the end record says, or an entry lies outside the zip.</exception>
    public static List<ZipEntry> ReadEntries(byte[] zip, ZipEnd end)
    {
        long count = end.Count;
        int directoryEnd = end.DirectoryEnd;
        var entries = new List<ZipEntry>((int)count);
        int pos = end.DirectoryStart;
        for (long i = 0; i < count; i++)
        {
            if (directoryEnd - pos < EntryBytes || BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(pos)) != EntrySignature)
                throw new InvalidDataException($"its directory ends after {i} of the {count} entries it claims");
            var header = zip.AsSpan(pos, EntryBytes);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
            if (directoryEnd - pos - EntryBytes < nameLength + extraLength + commentLength) throw new InvalidDataException("an entry of its directory runs past the directory's end");
            var name = Encoding.UTF8.GetString(zip, pos + EntryBytes, nameLength);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(header[42..]);
            ReadZip64Sizes(zip.AsSpan(pos + EntryBytes + nameLength, extraLength), ref size, ref compressed, ref local);
            if (size < 0) throw new InvalidDataException($"the entry '{AssetBundleReader.Printable(name)}' declares a size past 2^63 bytes");
            entries.Add(new ZipEntry(
                name,
                BinaryPrimitives.ReadUInt16LittleEndian(header[8..]),
                BinaryPrimitives.ReadUInt16LittleEndian(header[10..]),
                BinaryPrimitives.ReadUInt32LittleEndian(header[16..]),
                compressed,
                size,
                DataStart(zip, name, local, compressed)));
            pos += EntryBytes + nameLength + extraLength + commentLength;
        }
        if (pos != directoryEnd) throw new InvalidDataException($"its directory holds more than the {count} entries its end record claims");
        return entries;
    }

    // The end record is the last thing in a zip but for its comment of up to 65,535 bytes.
    private static int FindEnd(byte[] zip)
    {
        for (int at = zip.Length - EndBytes; at >= 0 && at >= zip.Length - EndBytes - ushort.MaxValue; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at)) != EndSignature) continue;
            if (at + EndBytes + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 20)) <= zip.Length) return at;
        }
        throw new InvalidDataException("it has no end record");
    }

    // A zip64 extra field holds, in this order, those of the sizes and the offset that did not fit in 32 bits.
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long local)
    {
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int length = Math.Min(BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]), extra.Length - 4);
            var data = extra.Slice(4, length);
            if (id == 1)
            {
                if (size == uint.MaxValue) size = Next(ref data);
                if (compressed == uint.MaxValue) compressed = Next(ref data);
                if (local == uint.MaxValue) local = Next(ref data);
                return;
            }
            extra = extra[(4 + length)..];
        }

        static long Next(ref ReadOnlySpan<byte> data)
        {
            if (data.Length < 8) throw new InvalidDataException("an entry's zip64 sizes are cut short");
            long value = BinaryPrimitives.ReadInt64LittleEndian(data);
            data = data[8..];
            return value;
        }
    }

    private static long DataStart(byte[] zip, string name, long local, long compressed)
    {
        if (local < 0 || compressed < 0 || local > zip.Length - LocalBytes || BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan((int)local)) != LocalSignature)
            throw new InvalidDataException($"the entry '{AssetBundleReader.Printable(name)}' has no header where the directory says");
        long start = local + LocalBytes + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan((int)local + 26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan((int)local + 28));
        if (compressed > zip.Length - start) throw new InvalidDataException($"the data of the entry '{AssetBundleReader.Printable(name)}' runs past the end of the zip");
        return start;
    }
}
