// Reads an asset bundle from the bytes of a zip, refusing what could harm the reader or hand out
// wrong bytes: more entries than MaxEntries (counted from the zip's end record before its
// directory is read), an entry whose name would lead out of the bundle ("../x", "/etc/x", "C:x", a
// backslash or NUL in it), two entries of one name, an encrypted entry, a compression other than
// stored or deflate, an entry that unpacks to more or fewer bytes than it declares or fails its
// checksum, and more unpacked bytes than the caps allow (MaxUnpackedBytes in all, and beyond the
// first mebibyte no more than MaxRatio times the zip's own size). The declared sizes are checked
// against the caps before anything is unpacked, and no entry unpacks past its declared size.
// Reads: the zip's bytes; its directory through ZipDirectory.
using System.IO.Compression;
using System.IO.Hashing;

namespace Corvane.Engine.Requests;

public static class AssetBundleReader
{
    public const int MaxEntries = 4096;

    /// <summary>The most bytes a bundle may unpack to (256 MiB).</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>Unpacked bytes per byte of zip; ordinary content stays far below it, a zip bomb far above.</summary>
    public const long MaxRatio = 100;

    /// <summary>A bundle may always unpack this much, however small the zip (1 MiB).</summary>
    public const long RatioFreeBytes = 1024 * 1024;

    private const int Stored = 0, Deflated = 8;

    /// <exception cref="InvalidDataException">The bytes are not a zip, or the zip is refused; the message says why.</exception>
    public static AssetBundle Read(byte[] zip, string name)
    {
        ArgumentNullException.ThrowIfNull(zip);
        long budget = Math.Min(MaxUnpackedBytes, Math.Max(RatioFreeBytes, zip.LongLength * MaxRatio));
        List<ZipEntry> entries;
        try
        {
            var end = ZipDirectory.ReadEnd(zip);
            if (end.Count < 0 || end.Count > MaxEntries) throw Refused(name, $"it has {(ulong)end.Count} entries, more than the {MaxEntries} allowed");
            entries = ZipDirectory.ReadEntries(zip, end);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(Prefix(name), StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{Prefix(name)}is not a readable zip: {e.Message}.", e);
        }
        long declared = 0;
        foreach (var entry in entries)
        {
            CheckName(name, entry.Name);
            declared += entry.Size;
        }
        if (declared > budget) throw TooMuch(name, declared, budget);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry.IsFolder) continue;
            if (files.ContainsKey(entry.Name)) throw Refused(name, $"two entries are named '{Printable(entry.Name)}'");
            files.Add(entry.Name, Unpack(zip, entry, name));
        }
        return new AssetBundle(files, name);
    }

    private static byte[] Unpack(byte[] zip, ZipEntry entry, string name)
    {
        if (entry.IsEncrypted) throw Refused(name, $"the entry '{Printable(entry.Name)}' is encrypted");
        byte[] bytes;
        if (entry.Method == Stored)
        {
            if (entry.CompressedSize != entry.Size) throw Refused(name, $"the stored entry '{Printable(entry.Name)}' declares {entry.Size} bytes but holds {entry.CompressedSize}");
            bytes = zip.AsSpan((int)entry.DataStart, (int)entry.Size).ToArray();
        }
        else if (entry.Method == Deflated) bytes = Inflate(new MemoryStream(zip, (int)entry.DataStart, (int)entry.CompressedSize, writable: false), entry, name);
        else throw Refused(name, $"the entry '{Printable(entry.Name)}' is packed by method {entry.Method}; only stored and deflated entries are read");
        if (Crc32.HashToUInt32(bytes) != entry.Crc) throw Refused(name, $"the entry '{Printable(entry.Name)}' fails its checksum");
        return bytes;
    }

    // The declared size is all the room there is: one byte more is an entry that lies about its size.
    private static byte[] Inflate(Stream packed, ZipEntry entry, string name)
    {
        var bytes = new byte[entry.Size];
        try
        {
            using var inflate = new DeflateStream(packed, CompressionMode.Decompress);
            int filled = 0, n;
            while (filled < bytes.Length && (n = inflate.Read(bytes, filled, bytes.Length - filled)) > 0) filled += n;
            if (filled < bytes.Length) throw Refused(name, $"the entry '{Printable(entry.Name)}' unpacks to {filled} bytes, fewer than the {entry.Size} it declares");
            Span<byte> more = stackalloc byte[1];
            if (inflate.Read(more) > 0) throw Refused(name, $"the entry '{Printable(entry.Name)}' unpacks to more than the {entry.Size} bytes it declares");
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(Prefix(name), StringComparison.Ordinal))
        {
            throw Refused(name, $"the data of the entry '{Printable(entry.Name)}' is damaged ({e.Message})");
        }
        return bytes;
    }

    private static void CheckName(string bundle, string entry)
    {
        if (entry.Length == 0 || entry.Contains('\0') || entry.Contains('\\') || entry.Contains(':') || entry.StartsWith('/'))
            throw Refused(bundle, $"the entry '{Printable(entry)}' is not a path inside the bundle");
        foreach (var segment in entry.TrimEnd('/').Split('/'))
            if (segment is ".." or "." or "") throw Refused(bundle, $"the entry '{Printable(entry)}' is not a path inside the bundle");
    }

    /// <summary>A name from a zip as it may stand in the log: control characters become '?'.</summary>
    internal static string Printable(string text) => string.Create(text.Length, text, static (span, source) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = char.IsControl(source[i]) ? '?' : source[i];
    });

    private static string Prefix(string name) => $"Asset bundle '{name}' ";

    private static InvalidDataException TooMuch(string name, long declared, long budget) =>
        Refused(name, $"its entries declare {declared} unpacked bytes, more than the {budget} allowed for a zip of its size");

    private static InvalidDataException Refused(string name, string why) => new($"{Prefix(name)}is refused: {why}.");
}
