/*
 * Builds zips in memory, hands them to AssetBundleReader.Read, and checks that sound ones give out
 * their files and the others end in an InvalidDataException with its reason. ZipArchive writes the
 * zips; false sizes, flags, checksums and entry counts are then patched into the finished bytes.
 * That patching relies on the fixed offsets of the zip format, where an entry is described twice,
 * in its local header and in the central directory, and the end record is the last 22 bytes when
 * there is no comment.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Requests;
using Engine.Tests.Support;

namespace Engine.Tests.Requests;

public class AssetBundleReaderTests
{
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries) => Zip(CompressionLevel.SmallestSize, entries);

    private static byte[] Zip(CompressionLevel level, params (string Name, byte[] Bytes)[] entries)
    {
        var zip = new MemoryStream();
        // The archive must be disposed before the bytes are taken, since ZipArchive writes the
        // central directory and the end record only then.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // In create mode ZipArchive allows one open entry at a time, so the stream has to
                // close before the next pass of the loop.
                using var stream = archive.CreateEntry(name, level).Open();
                stream.Write(bytes);
            }
        return zip.ToArray();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Files_are_fetched_by_path_or_by_path_without_extension_when_that_is_unique()
    {
        // The two files under twice differ only in extension, which makes the short path
        // ambiguous, and the name ending in a slash is a folder entry.
        var bundle = AssetBundleReader.Read(Zip(
            ("bgs/01.png", TestPng.Solid(4, 2, new Color32(1, 2, 3, 255))),
            ("notes/a.txt", Utf8("alpha")),
            ("twice/x.txt", Utf8("text")),
            ("twice/x.bin", [1]),
            ("empty/", [])), "bundle.zip");

        // The folder entry is not listed. Sorting keeps the test independent of the order in which
        // the bundle gives its names.
        Assert.Equal(["bgs/01.png", "notes/a.txt", "twice/x.bin", "twice/x.txt"], bundle.Names.Order());
        Assert.Equal("alpha", bundle.LoadText("notes/a"));
        Assert.Equal("alpha", bundle.LoadAsset<string>("notes/a.txt"));
        Assert.Equal((4, 2), (bundle.LoadTexture("bgs/01")!.Width, bundle.LoadTexture("bgs/01.png")!.Height));
        // The sprite holds the very texture that LoadTexture returns, so one image is not decoded
        // into two textures.
        Assert.Same(bundle.LoadTexture("bgs/01"), bundle.LoadSprite("bgs/01")!.Texture);
        // An ambiguous short path counts as absent; neither of the two files is picked.
        Assert.False(bundle.Contains("twice/x"));
        Assert.Null(bundle.LoadBytes("missing"));
        // Paths are case-sensitive, and a miss gives null instead of an exception.
        Assert.Null(bundle.LoadSprite("BGS/01.png"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a/./x")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x")]
    [InlineData("..\\x")]
    [InlineData("a//x")]
    [InlineData("a\0b")]
    public void An_entry_whose_name_leads_out_of_the_bundle_refuses_the_whole_bundle(string name)
    {
        // The sound entry comes first, to show that one bad name refuses the whole bundle and is
        // not merely skipped.
        var zip = Zip(("fine.txt", Utf8("ok")), (name, Utf8("payload")));

        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(zip, "b.zip"));

        Assert.Contains("is not a path inside the bundle", e.Message);
    }

    [Fact]
    public void A_zip_bomb_is_refused_by_its_ratio_and_by_the_total()
    {
        // 20 MiB of zeros pack into some twenty kilobytes: a thousand to one.
        var bomb = Zip(("zeros.bin", new byte[20 * 1024 * 1024]));
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(bomb, "bomb.zip"));
        Assert.Contains("is refused", e.Message);

        // A stored entry is as large packed as unpacked, so its ratio is harmless and only the
        // limit on the total, passed here by one byte, can refuse it.
        var stored = StoredZeros("large.bin", AssetBundleReader.MaxUnpackedBytes + 1);
        e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(stored, "large.zip"));
        Assert.Contains($"more than the {AssetBundleReader.MaxUnpackedBytes} allowed", e.Message);
    }

    [Fact]
    public void A_small_bundle_may_pack_well()
    {
        // Zeros pack hundreds to one at this size too, so a high ratio alone must not refuse a
        // bundle that unpacks to only 512 KiB.
        var bundle = AssetBundleReader.Read(Zip(("zeros.bin", new byte[512 * 1024])), "small.zip");

        Assert.Equal(512 * 1024, bundle.LoadBytes("zeros")!.Length);
    }

    // An odd size, so that its four bytes stand in the zip only where they give the size.
    private const uint Size = 64 * 1024 + 123;

    /// <summary>
    /// Each value selects one patch to a zip that was sound before, so the reason in the message
    /// can only come from that patch.
    /// </summary>
    public enum Tampering { Encrypted, Checksum, InflatesPast, InflatesShort, Deflate64 }

    [Theory]
    [InlineData(Tampering.Encrypted, "the entry 'zeros.bin' is encrypted")]
    [InlineData(Tampering.Checksum, "the entry 'zeros.bin' fails its checksum")]
    [InlineData(Tampering.InflatesPast, "the entry 'zeros.bin' unpacks to more than the 1 bytes it declares")]
    [InlineData(Tampering.InflatesShort, "the entry 'zeros.bin' unpacks to 65659 bytes, fewer than the 65660 it declares")]
    [InlineData(Tampering.Deflate64, "the entry 'zeros.bin' is packed by method 9; only stored and deflated entries are read")]
    public void An_entry_that_would_hand_out_wrong_bytes_is_refused_with_its_reason(Tampering tampering, string reason)
    {
        // The checksum case flips a bit of the content itself, which needs stored bytes: in
        // deflated data the same flip could break the inflating first. The size and method cases
        // need a deflated entry.
        bool stored = tampering is Tampering.Encrypted or Tampering.Checksum;
        var zip = Zip(stored ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize, ("zeros.bin", new byte[Size]));
        int central = Find(zip, "PK\u0001\u0002"u8);
        switch (tampering)
        {
            case Tampering.Encrypted:
                // The flag alone: a stored entry's bytes would otherwise be handed out as its ciphertext.
                zip[6] |= 1;
                // The flags stand at offset 6 of the local header and at offset 8 of the central
                // one; both are set so that the two agree.
                zip[central + 8] |= 1;
                break;
            case Tampering.Checksum:
                // The content starts after the 30-byte local header and the name, so this lands
                // well inside the zeros, while the recorded checksum still belongs to the
                // unchanged bytes.
                zip[30 + "zeros.bin".Length + 100] ^= 0x40;
                break;
            case Tampering.InflatesPast:
                LieAboutSize(zip, Size, 1);
                break;
            case Tampering.InflatesShort:
                // Size is 65536 + 123 = 65659, so the entry claims 65660 and comes out one byte
                // short.
                LieAboutSize(zip, Size, Size + 1);
                break;
            case Tampering.Deflate64:
                // The packing method is at offset 8 of the local header and 10 of the central one.
                // Only the label changes; the data stays ordinary deflate.
                zip[8] = zip[central + 10] = 9;
                break;
        }

        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(zip, "t.zip"));

        Assert.Equal($"Asset bundle 't.zip' is refused: {reason}.", e.Message);
    }

    [Fact]
    public void A_zip_of_too_many_entries_is_refused_by_its_end_record_before_its_directory_is_read()
    {
        var many = Zip(CompressionLevel.NoCompression, Enumerable.Range(0, AssetBundleReader.MaxEntries + 1).Select(i => ($"{i}", Array.Empty<byte>())).ToArray());

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(many, "many.zip"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"Asset bundle 'many.zip' is refused: it has {AssetBundleReader.MaxEntries + 1} entries, more than the {AssetBundleReader.MaxEntries} allowed.", e.Message);
        // With a limit of 4096, the directory holds 4097 records of at least 46 bytes, over 180
        // KB, so even one copy of it would break this bound.
        Assert.True(allocated < 64 * 1024, $"Refusing the zip allocated {allocated} bytes.");
    }

    /// <summary>
    /// 200000 does not fit the plain record's 16-bit count, so it can only have been read from the
    /// zip64 record. The row with the true count shows that such a zip is otherwise accepted.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(200_000, "is refused: it has 200000 entries, more than the 4096 allowed")]
    public void A_zip64_end_record_gives_the_count_of_entries(long claimed, string? error)
    {
        var zip = WithZip64End(Zip(CompressionLevel.NoCompression, ("a.txt", Utf8("alpha"))), claimed);

        if (error is null) Assert.Equal("alpha", AssetBundleReader.Read(zip, "z.zip").LoadText("a"));
        else Assert.Contains(error, Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(zip, "z.zip")).Message);
    }

    [Fact]
    public void A_directory_that_holds_more_entries_than_its_end_record_claims_is_refused()
    {
        var zip = Zip(("a.txt", [1]), ("b.txt", [2]));
        int end = zip.Length - 22;
        // The end record counts entries twice, for this disk at offset 8 and in total at 10. Both
        // are little-endian and hold 2, so writing the low byte is enough to claim 1.
        zip[end + 8] = zip[end + 10] = 1;

        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(zip, "d.zip"));

        Assert.Contains("is not a readable zip: its directory holds more than the 1 entries its end record claims", e.Message);
    }

    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("PK\u0003\u0004 broken")]
    public void Bytes_that_are_not_a_zip_are_an_error_saying_so(string text)
    {
        // Latin-1 turns each character into one byte, so the second text really begins with the
        // signature of a local header and fails only on what follows.
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(Encoding.Latin1.GetBytes(text), "x.zip"));

        Assert.StartsWith("Asset bundle 'x.zip' is not a readable zip", e.Message);
    }

    [Fact]
    public void Two_entries_of_one_name_are_refused()
    {
        // ZipArchive writes a second entry of the same name without complaint, so it is the reader
        // that has to refuse it.
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(Zip(("a.txt", [1]), ("a.txt", [2])), "d.zip"));

        Assert.Contains("two entries are named 'a.txt'", e.Message);
    }

    // An entry stored as it is, written in pieces, so the test holds the zip but not a second copy.
    private static byte[] StoredZeros(string name, long length)
    {
        var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
            var chunk = new byte[1 << 20];
            // The last piece is cut to what is left: 2 MiB + 1 is written as 1 MiB, 1 MiB and 1
            // byte, after which the count turns negative and ends the loop.
            for (long left = length; left > 0; left -= chunk.Length) stream.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
        return zip.ToArray();
    }

    private static int Find(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    // The zip's plain end record (no comment) replaced by a zip64 end record, its locator and a
    // plain one whose fields all say "see the zip64 record".
    private static byte[] WithZip64End(byte[] zip, long count)
    {
        int end = zip.Length - 22;
        // The directory's size and start are carried over unchanged, as the directory itself does
        // not move.
        uint directorySize = BitConverter.ToUInt32(zip, end + 12), directoryStart = BitConverter.ToUInt32(zip, end + 16);
        var tail = new MemoryStream();
        var w = new BinaryWriter(tail);
        // The record is 56 bytes long, and its length field leaves out the signature and itself,
        // 12 bytes, hence 44. The 45s stand for version 4.5 of the format, which brought zip64.
        w.Write(0x06064b50u); w.Write(44L); w.Write((ushort)45); w.Write((ushort)45); w.Write(0u); w.Write(0u);
        w.Write(count); w.Write(count); w.Write((long)directorySize); w.Write((long)directoryStart);
        // The locator points at the zip64 record, which begins where the plain end record stood.
        w.Write(0x07064b50u); w.Write(0u); w.Write((long)end); w.Write(1u);
        w.Write(0x06054b50u); w.Write((ushort)0); w.Write((ushort)0); w.Write(ushort.MaxValue); w.Write(ushort.MaxValue);
        w.Write(uint.MaxValue); w.Write(uint.MaxValue); w.Write((ushort)0);
        return [.. zip.AsSpan(0, end), .. tail.ToArray()];
    }

    /// <summary>
    /// Overwrites the true size wherever its four bytes occur, which reaches the local header and
    /// the central directory without working out either offset. The value must not occur by chance
    /// elsewhere in the zip.
    /// </summary>
    private static void LieAboutSize(byte[] zip, uint truth, uint claim)
    {
        var truthBytes = BitConverter.GetBytes(truth);
        for (int i = 0; i + 4 <= zip.Length; i++)
            if (zip.AsSpan(i, 4).SequenceEqual(truthBytes)) BitConverter.GetBytes(claim).CopyTo(zip, i);
    }
}
