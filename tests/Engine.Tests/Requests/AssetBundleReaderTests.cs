/*
 * Checks AssetBundleReader.Read on zip archives built in memory, so no bundle files are needed on
 * disk. Zip packs named entries, and StoredZeros and LieAboutSize make the oversized and the
 * dishonest archives. The tests cover how names are looked up, which names refuse a bundle, the
 * limits on unpacked size and ratio, and the errors for unreadable or ambiguous archives.
 */
using System.IO.Compression;
using System.Text;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Requests;
using Engine.Tests.Support;

namespace Engine.Tests.Requests;

public class AssetBundleReaderTests
{
    private static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var zip = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block must end
        // before ToArray; leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // The using closes each entry before the next one is created, as a ZipArchive in
                // Create mode allows only one open entry at a time.
                using var stream = archive.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                stream.Write(bytes);
            }
        return zip.ToArray();
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Files_are_fetched_by_path_or_by_path_without_extension_when_that_is_unique()
    {
        var bundle = AssetBundleReader.Read(Zip(
            ("bgs/01.png", TestPng.Solid(4, 2, new Color32(1, 2, 3, 255))),
            ("notes/a.txt", Utf8("alpha")),
            ("twice/x.txt", Utf8("text")),
            ("twice/x.bin", [1]),
            ("empty/", [])), "bundle.zip");

        // The folder entry "empty/" is not listed. Sorting keeps the test independent of the order
        // in which Names yields its items.
        Assert.Equal(["bgs/01.png", "notes/a.txt", "twice/x.bin", "twice/x.txt"], bundle.Names.Order());
        Assert.Equal("alpha", bundle.LoadText("notes/a"));
        Assert.Equal("alpha", bundle.LoadAsset<string>("notes/a.txt"));
        Assert.Equal((4, 2), (bundle.LoadTexture("bgs/01")!.Width, bundle.LoadTexture("bgs/01.png")!.Height));
        // The sprite must share the texture already loaded for that path, not decode a second one.
        Assert.Same(bundle.LoadTexture("bgs/01"), bundle.LoadSprite("bgs/01")!.Texture);
        // Both x.txt and x.bin would answer to this short name, so it matches neither.
        Assert.False(bundle.Contains("twice/x"));
        Assert.Null(bundle.LoadBytes("missing"));
        // Lookup is case-sensitive: the entry is stored under "bgs".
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
        // A good entry comes first, to show that one bad name refuses everything and not just its
        // own entry.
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

        // Stored without compression, the data has a ratio of about one to one, so only the limit
        // on the total can refuse it, here by a single byte.
        var stored = StoredZeros("large.bin", AssetBundleReader.MaxUnpackedBytes + 1);
        e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(stored, "large.zip"));
        Assert.Contains($"more than the {AssetBundleReader.MaxUnpackedBytes} allowed", e.Message);
    }

    [Fact]
    public void A_small_bundle_may_pack_well()
    {
        // Half a mebibyte of zeros packs at a very high ratio too, so a bundle this small must be
        // let through in spite of its ratio.
        var bundle = AssetBundleReader.Read(Zip(("zeros.bin", new byte[512 * 1024])), "small.zip");

        Assert.Equal(512 * 1024, bundle.LoadBytes("zeros")!.Length);
    }

    [Fact]
    public void An_entry_that_unpacks_to_more_than_it_declares_is_cut_off_at_the_budget()
    {
        // The declared size in both headers is rewritten to 1 byte; the data still inflates to 4 MiB.
        var zip = Zip(("zeros.bin", new byte[4 * 1024 * 1024]));
        LieAboutSize(zip, 4 * 1024 * 1024, 1);

        AssetBundle? bundle = null;
        var e = Record.Exception(() => bundle = AssetBundleReader.Read(zip, "liar.zip"));

        // Either the lie is noticed, or the entry is cut short: never 4 MiB unpacked from a 4 KiB zip.
        if (e is not null) Assert.IsType<InvalidDataException>(e);
        else Assert.True(bundle!.LoadBytes("zeros.bin")!.Length <= AssetBundleReader.RatioFreeBytes);
    }

    /// <summary>
    /// The second case starts with the signature of a zip's local header, so looking at the first
    /// four bytes would not be enough to reject it.
    /// </summary>
    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("PK\u0003\u0004 broken")]
    public void Bytes_that_are_not_a_zip_are_an_error_saying_so(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleReader.Read(Encoding.Latin1.GetBytes(text), "x.zip"));

        Assert.StartsWith("Asset bundle 'x.zip' is not a readable zip", e.Message);
    }

    [Fact]
    public void Two_entries_of_one_name_are_refused()
    {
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
            // The last piece is cut to what is left: 2.5 MiB is written as 1, 1 and 0.5 MiB, after
            // which left is negative and the loop ends.
            for (long left = length; left > 0; left -= chunk.Length) stream.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
        }
        return zip.ToArray();
    }

    /// <summary>
    /// Overwrites each four-byte match of the true size in place, so no offset in the zip moves.
    /// The search also runs over the packed data, so the size should be one whose bytes are
    /// unlikely to turn up there by chance.
    /// </summary>
    private static void LieAboutSize(byte[] zip, uint truth, uint claim)
    {
        var truthBytes = BitConverter.GetBytes(truth);
        for (int i = 0; i + 4 <= zip.Length; i++)
            if (zip.AsSpan(i, 4).SequenceEqual(truthBytes)) BitConverter.GetBytes(claim).CopyTo(zip, i);
    }
}
