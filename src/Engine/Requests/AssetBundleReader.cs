// Reads an asset bundle from the bytes of a zip, refusing what could harm the reader: an entry
// whose name would lead out of the bundle ("../x", "/etc/x", "C:x", a backslash or NUL in it),
// two entries of one name, more entries than MaxEntries, and more unpacked bytes than the caps
// allow (MaxUnpackedBytes in all, and beyond the first mebibyte no more than MaxRatio times the
// zip's own size). The sizes the zip declares are checked first, and the bytes really unpacked
// are counted as they come, since a zip may declare sizes it does not keep to.
// Reads: the zip's bytes, with System.IO.Compression.
using System.IO.Compression;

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

    /// <exception cref="InvalidDataException">The bytes are not a zip, or the zip is refused; the message says why.</exception>
    public static AssetBundle Read(byte[] zip, string name)
    {
        ArgumentNullException.ThrowIfNull(zip);
        long budget = Math.Min(MaxUnpackedBytes, Math.Max(RatioFreeBytes, zip.LongLength * MaxRatio));
        try
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            var entries = archive.Entries;
            if (entries.Count > MaxEntries) throw Refused(name, $"it has {entries.Count} entries, more than the {MaxEntries} allowed");
            long declared = 0;
            foreach (var entry in entries)
            {
                CheckName(name, entry.FullName);
                declared += entry.Length;
            }
            if (declared > budget) throw TooMuch(name, declared, budget);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long unpacked = 0;
            foreach (var entry in entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                if (files.ContainsKey(entry.FullName)) throw Refused(name, $"two entries are named '{entry.FullName}'");
                var bytes = Unpack(entry, name, budget - unpacked);
                unpacked += bytes.LongLength;
                files.Add(entry.FullName, bytes);
            }
            return new AssetBundle(files, name);
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith(Prefix(name), StringComparison.Ordinal))
        {
            throw new InvalidDataException($"{Prefix(name)}is not a readable zip: {e.Message}", e);
        }
    }

    private static byte[] Unpack(ZipArchiveEntry entry, string name, long budget)
    {
        // An entry's declared size is a claim: read at most one byte past what the budget allows.
        using var stream = entry.Open();
        var buffer = new MemoryStream((int)Math.Min(entry.Length, budget));
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > budget) throw Refused(name, $"it unpacks to more than the allowed {MaxUnpackedBytes} bytes, or {MaxRatio} times its own size");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static void CheckName(string bundle, string entry)
    {
        if (entry.Length == 0 || entry.Contains('\0') || entry.Contains('\\') || entry.Contains(':') || entry.StartsWith('/'))
            throw Refused(bundle, $"the entry '{Printable(entry)}' is not a path inside the bundle");
        foreach (var segment in entry.TrimEnd('/').Split('/'))
            if (segment is ".." or "." or "") throw Refused(bundle, $"the entry '{Printable(entry)}' is not a path inside the bundle");
    }

    private static string Printable(string text) => text.Replace('\0', '?');

    private static string Prefix(string name) => $"Asset bundle '{name}' ";

    private static InvalidDataException TooMuch(string name, long declared, long budget) =>
        Refused(name, $"its entries declare {declared} unpacked bytes, more than the {budget} allowed for a zip of its size");

    private static InvalidDataException Refused(string name, string why) => new($"{Prefix(name)}is refused: {why}.");
}
