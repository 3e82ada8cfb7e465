// The three Vorbis headers of an Ogg Vorbis file, read and checked field by field (Vorbis I,
// sections 4.2 and 3.2) before the decoding library sees them: the identification header's
// version, channels, rate, block sizes and framing bit; the comment header's lengths against the
// bytes present; and the setup header whole, down to its modes, with every count, index and
// codebook size checked, so no header can send the library into a loop, an unbounded allocation
// or an index past its tables. The modes' block sizes then tell how many samples each sound
// packet holds, which is what the pages' positions are checked against.
// Reads: the header packets' bytes.
namespace Corvane.Engine.Audio;

/// <summary>
/// Checks a stream's first three packets and keeps only the few numbers needed to size its sound
/// packets. Read is the only way in: it takes the packets in order and passes the channel count
/// from the first to the setup parse, whose channel fields depend on it. A failed check throws an
/// exception built by AudioClipLimits, so an instance exists only once all three packets have
/// passed. SetupReader walks the third packet in one forward pass over VorbisBits, where the place
/// of each field depends on those before it. Reads whose result is dropped therefore matter as much
/// as the others, and none can be moved or left out.
/// </summary>
internal sealed class VorbisHeaders
{
    /// <summary>Codebook entries one file may have in all: real encoders use a few thousand.</summary>
    public const int MaxCodebookEntries = 1 << 20;

    /// <summary>Codebook lookup values (entries times dimensions) one file may have in all.</summary>
    public const long MaxLookupValues = 1 << 22;

    private VorbisHeaders(int channels, int sampleRate, int shortBlock, int longBlock, bool[] modeIsLong)
    {
        Channels = channels;
        SampleRate = sampleRate;
        ShortBlock = shortBlock;
        LongBlock = longBlock;
        ModeIsLong = modeIsLong;
        // The highest mode index sets the width: 1 mode needs 0 bits, 2 need 1, and 5 need ILog(4)
        // = 3. The setup header gives at least one mode, so the argument is never negative.
        ModeBits = ILog(modeIsLong.Length - 1);
    }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples in a short and in a long block (powers of two, 64 to 8192).</summary>
    public int ShortBlock { get; }

    public int LongBlock { get; }

    /// <summary>For each mode, whether its packets are long blocks.</summary>
    public bool[] ModeIsLong { get; }

    public int ModeBits { get; }

    public static VorbisHeaders Read(IReadOnlyList<byte[]> packets, string name)
    {
        // Only the first three packets are looked at; any further ones in the list are ignored.
        if (packets.Count < 3) throw AudioClipLimits.Corrupt(name, "it ends before its three Vorbis headers");
        var (channels, rate, shortBlock, longBlock) = ReadIdentification(packets[0], name);
        ReadComments(packets[1], name);
        var modes = ReadSetup(packets[2], channels, name);
        return new VorbisHeaders(channels, rate, shortBlock, longBlock, modes);
    }

    /// <summary>
    /// The length test comes first so that a short or empty packet gives false instead of throwing
    /// on the index or slice.
    /// </summary>
    private static bool HasSignature(ReadOnlySpan<byte> packet, byte type) =>
        packet.Length >= 7 && packet[0] == type && packet[1..7].SequenceEqual("vorbis"u8);

    private static (int Channels, int Rate, int ShortBlock, int LongBlock) ReadIdentification(byte[] packet, string name)
    {
        if (!HasSignature(packet, 1))
            throw AudioClipLimits.Refused(name, "its first stream is not Vorbis (an Ogg file of another codec, such as Opus or FLAC)");
        // After the 7 signature bytes this leaves at least 184 bits, and the fields below take
        // 177, so no read here can run short and IsShort need not be tested.
        if (packet.Length < 30) throw AudioClipLimits.Corrupt(name, "its identification header is cut short");
        var bits = new VorbisBits(packet.AsSpan(7));
        uint version = bits.Read(32);
        int channels = (int)bits.Read(8);
        uint rate = bits.Read(32);
        // These three fields are read only to bring the position to the block sizes.
        bits.Read(32);
        bits.Read(32);
        bits.Read(32);
        // The short exponent is in the low four bits of the byte and so is read first; swapping
        // the two would swap the block sizes.
        int shortExponent = (int)bits.Read(4), longExponent = (int)bits.Read(4);
        bool framing = bits.Read(1) == 1;
        if (version != 0) throw AudioClipLimits.Refused(name, $"it is of Vorbis version {version}, not 0");
        if (channels < 1) throw AudioClipLimits.Corrupt(name, "its identification header gives it no channels");
        if (rate == 0) throw AudioClipLimits.Corrupt(name, "its identification header gives it a sample rate of 0");
        AudioClipLimits.CheckFormat(name, channels, rate);
        // Exponents 6 to 13 give 64 to 8192 samples. Equal exponents pass, so a file may have
        // short and long blocks of one size.
        if (shortExponent is < 6 or > 13 || longExponent is < 6 or > 13 || shortExponent > longExponent)
            throw AudioClipLimits.Corrupt(name, $"its block sizes ({1 << shortExponent} and {1 << longExponent}) are not powers of two from 64 to 8192 with the short one first");
        if (!framing) throw AudioClipLimits.Corrupt(name, "its identification header has no framing bit");
        return (channels, (int)rate, 1 << shortExponent, 1 << longExponent);
    }

    private static void ReadComments(byte[] packet, string name)
    {
        if (!HasSignature(packet, 3)) throw AudioClipLimits.Corrupt(name, "its second header is not the Vorbis comment header");
        // These reads go straight to VorbisBits, which gives zeros past the end instead of
        // throwing. A cut packet thus reads as zero lengths and is caught by the last check of
        // this method.
        var bits = new VorbisBits(packet.AsSpan(7));
        // Each length is checked against the bytes left before anything of that length is skipped.
        long vendor = bits.Read(32);
        if (vendor > bits.BytesLeft) throw AudioClipLimits.Corrupt(name, $"its comment header claims a vendor name of {vendor} bytes in {bits.BytesLeft}");
        bits.SkipBytes((int)vendor);
        long count = bits.Read(32);
        // Each comment takes at least the 4 bytes of its length, so this bounds the loop by the
        // packet's size. The count is a long, so multiplying it by 4 cannot overflow.
        if (count * 4 > bits.BytesLeft) throw AudioClipLimits.Corrupt(name, $"its comment header claims {count} comments in {bits.BytesLeft} bytes");
        for (long i = 0; i < count; i++)
        {
            long length = bits.Read(32);
            if (length > bits.BytesLeft) throw AudioClipLimits.Corrupt(name, $"its comment {i + 1} claims {length} bytes in {bits.BytesLeft}");
            bits.SkipBytes((int)length);
        }
        // The closing bit must be 1. A read past the end gives 0, so a packet that stops just
        // before this bit is refused too.
        if (bits.Read(1) != 1 || bits.IsShort) throw AudioClipLimits.Corrupt(name, "its comment header is cut short");
    }

    private static bool[] ReadSetup(byte[] packet, int channels, string name)
    {
        if (!HasSignature(packet, 5)) throw AudioClipLimits.Corrupt(name, "its third header is not the Vorbis setup header");
        var setup = new SetupReader(packet.AsSpan(7), channels, name);
        return setup.Read();
    }

    /// <summary>Bits needed to write <paramref name="value"/> (0 for 0), as the Vorbis format counts them.</summary>
    public static int ILog(long value)
    {
        // Counts the shifts until nothing is left: 5 (binary 101) gives 3, and 8 gives 4. A
        // negative value gives 0, as the loop does not run.
        int n = 0;
        while (value > 0)
        {
            n++;
            value >>= 1;
        }
        return n;
    }

    /// <summary>
    /// Holds the position in the setup packet and what later sections need to know of the
    /// codebooks. Read may be called only once on an instance, since the position never goes back.
    /// It must be a ref struct because VorbisBits holds a span.
    /// </summary>
    private ref struct SetupReader
    {
        /// <summary>
        /// Must not be readonly: Read and Skip would then work on a copy of the struct, and the
        /// position would never advance.
        /// </summary>
        private VorbisBits _bits;
        private readonly int _channels;
        private readonly string _name;
        /// <summary>
        /// Set by ReadCodebooks with the three arrays below, which are indexed by codebook number.
        /// Book refuses any index until then, as the count is 0.
        /// </summary>
        private int _books;
        private bool[] _bookHasValues;
        private int[] _bookDimensions;
        private int[] _bookEntries;

        public SetupReader(ReadOnlySpan<byte> data, int channels, string name)
        {
            _bits = new VorbisBits(data);
            _channels = channels;
            _name = name;
            _bookHasValues = [];
            _bookDimensions = [];
            _bookEntries = [];
        }

        /// <summary>
        /// Only builds the exception; the caller has to throw it.
        /// </summary>
        private InvalidDataException Bad(string why) => AudioClipLimits.Corrupt(_name, $"its setup header {why}");

        /// <summary>
        /// Throws as soon as a read runs short, so zeros made up past the end are never taken for
        /// counts or indexes.
        /// </summary>
        private uint Read(int count)
        {
            uint v = _bits.Read(count);
            if (_bits.IsShort) throw Bad("is cut short");
            return v;
        }

        /// <summary>
        /// Reads an 8-bit codebook index and returns it only if that codebook exists, so callers
        /// can index the book arrays with it directly.
        /// </summary>
        private int Book(string of)
        {
            int book = (int)Read(8);
            if (book >= _books) throw Bad($"names codebook {book} for {of}, but has {_books}");
            return book;
        }

        public bool[] Read()
        {
            // Codebooks come first in the packet, and floors and residues are checked against
            // them. Likewise the floor and residue counts must be known before the mappings, and
            // the mapping count before the modes.
            ReadCodebooks();
            // Counts of this kind are stored less one, so 6 bits give 1 to 64 and no section can
            // be empty.
            int times = (int)Read(6) + 1;
            for (int i = 0; i < times; i++)
                if (Read(16) != 0) throw Bad("has a time-domain transform other than none");
            int floors = (int)Read(6) + 1;
            for (int i = 0; i < floors; i++) ReadFloor(i);
            int residues = (int)Read(6) + 1;
            for (int i = 0; i < residues; i++) ReadResidue(i);
            int mappings = (int)Read(6) + 1;
            for (int i = 0; i < mappings; i++) ReadMapping(i, floors, residues);
            int modeCount = (int)Read(6) + 1;
            var modes = new bool[modeCount];
            for (int i = 0; i < modeCount; i++)
            {
                modes[i] = Read(1) == 1;
                if (Read(16) != 0 || Read(16) != 0) throw Bad($"gives mode {i} a window or transform other than Vorbis's");
                if (Read(8) >= mappings) throw Bad($"gives mode {i} a mapping it does not have");
            }
            if (Read(1) != 1) throw Bad("has no framing bit");
            return modes;
        }

        private void ReadCodebooks()
        {
            _books = (int)Read(8) + 1;
            _bookHasValues = new bool[_books];
            _bookDimensions = new int[_books];
            _bookEntries = new int[_books];
            // Totals over all codebooks, kept as longs: 256 books of up to 16,777,215 entries each
            // would overflow an int.
            long entriesInAll = 0, valuesInAll = 0;
            for (int b = 0; b < _books; b++)
            {
                if (Read(24) != 0x564342) throw Bad($"has codebook {b} without its sync pattern");
                int dimensions = (int)Read(16);
                int entries = (int)Read(24);
                if (dimensions < 1 || entries < 1) throw Bad($"gives codebook {b} {dimensions} dimensions and {entries} entries");
                _bookDimensions[b] = dimensions;
                _bookEntries[b] = entries;
                entriesInAll += entries;
                // Tested before this book's lengths are walked, so a large entry count is refused
                // before it costs any looping.
                if (entriesInAll > MaxCodebookEntries) throw Bad($"has more than {MaxCodebookEntries} codebook entries");
                if (Read(1) == 1)
                {
                    // Ordered: runs of entries of one length each, the lengths going up from the first.
                    int length = (int)Read(5) + 1;
                    // A run may be 0 and leave entry where it was, so it is the growing length,
                    // stopped at 32, that makes the loop end.
                    for (int entry = 0; entry < entries; length++)
                    {
                        if (length > 32) throw Bad($"gives codebook {b} codewords longer than 32 bits");
                        // The field narrows as entries are used up: with 8 entries left it is
                        // ILog(8) = 4 bits, and after a run of 2 the next is ILog(6) = 3 bits.
                        int run = (int)Read(ILog(entries - entry));
                        if (run > entries - entry) throw Bad($"gives codebook {b} more lengths than entries");
                        entry += run;
                    }
                }
                else
                {
                    // In a sparse book a flag bit stands before each entry, and an entry whose
                    // flag is 0 has no length after it. The lengths are dropped; reading them only
                    // moves the position.
                    bool sparse = Read(1) == 1;
                    for (int entry = 0; entry < entries; entry++)
                        if (!sparse || Read(1) == 1) Read(5);
                }
                uint lookup = Read(4);
                if (lookup > 2) throw Bad($"gives codebook {b} lookup type {lookup}");
                // The book keeps false in _bookHasValues, so it may be used for classification but
                // not where a floor of type 0 or a residue stage needs values.
                if (lookup == 0) continue;
                Read(32);
                Read(32);
                int valueBits = (int)Read(4) + 1;
                Read(1);
                // The number of values stored in the packet. Type 1 stores one short list that all
                // dimensions share: 81 entries of 4 dimensions store 3 values, as 3 to the 4th is
                // 81, where type 2 stores 324.
                long values = lookup == 1 ? LookupValues(entries, dimensions) : (long)entries * dimensions;
                // Counts the full table for both types, so the 3 stored values of that type 1
                // example still count as 324 towards the limit.
                valuesInAll += (long)entries * dimensions;
                if (valuesInAll > MaxLookupValues) throw Bad($"has more than {MaxLookupValues} codebook values");
                // Compared before skipping, because Skip does not throw and the values are passed
                // over in one step without going through this struct's Read.
                if (values * valueBits > _bits.BitsLeft) throw Bad("is cut short");
                _bits.Skip(values * valueBits);
                _bookHasValues[b] = true;
            }
        }

        // The greatest whole number whose dimensions-th power is at most entries (Vorbis I, 9.2.3).
        private static long LookupValues(int entries, int dimensions)
        {
            // Only an estimate, since rounding can put it one off: the root for 81 and 4 may come
            // out just under 3 and be floored to 2. The loops below then correct it in either
            // direction.
            long r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
            while (r > 1 && Math.Pow(r, dimensions) > entries) r--;
            while (Math.Pow(r + 1, dimensions) <= entries) r++;
            return r;
        }

        private void ReadFloor(int index)
        {
            string of = $"floor {index}";
            switch (Read(16))
            {
                case 0:
                {
                    uint order = Read(8), rate = Read(16), barkMap = Read(16);
                    Read(6);
                    Read(8);
                    if (order == 0 || rate == 0 || barkMap == 0) throw Bad($"gives {of} an order, rate or Bark map size of 0");
                    int books = (int)Read(4) + 1;
                    for (int i = 0; i < books; i++)
                    {
                        int book = Book(of);
                        // A floor of type 0 takes its numbers from the codebook's values, so a
                        // book with lookup type 0 cannot serve it.
                        if (!_bookHasValues[book]) throw Bad($"gives {of} codebook {book}, which holds no values");
                    }
                    break;
                }
                case 1:
                {
                    int partitions = (int)Read(5);
                    // Five bits give at most 31 partitions, so this length always suffices; the 16
                    // below covers the 4-bit class numbers in the same way.
                    Span<int> partitionClass = stackalloc int[31];
                    int classes = 0;
                    for (int i = 0; i < partitions; i++)
                    {
                        partitionClass[i] = (int)Read(4);
                        // The packet describes every class up to the highest one named, used or
                        // not: partitions of classes 0 and 2 are followed by three descriptions.
                        // With no partitions there are none.
                        classes = Math.Max(classes, partitionClass[i] + 1);
                    }
                    Span<int> dimensions = stackalloc int[16];
                    for (int c = 0; c < classes; c++)
                    {
                        dimensions[c] = (int)Read(3) + 1;
                        int subclasses = (int)Read(2);
                        // This codebook is present only when the class has subclasses; reading it
                        // regardless would shift every later field.
                        if (subclasses > 0) Book(of);
                        for (int s = 0; s < 1 << subclasses; s++)
                        {
                            // Stored plus one, so 0 becomes -1, which stands for no codebook and
                            // passes the check below.
                            int book = (int)Read(8) - 1;
                            if (book >= _books) throw Bad($"names codebook {book} for {of}, but has {_books}");
                        }
                    }
                    Read(2);
                    int rangeBits = (int)Read(4);
                    // Room for the two end points set here and 63 more. The partitions could ask
                    // for up to 31 × 8, so the count is tested before each write.
                    Span<int> xs = stackalloc int[65];
                    xs[0] = 0;
                    // Points read below have only rangeBits bits and stay under this value, so
                    // they can repeat each other or the 0 but never this end point.
                    xs[1] = 1 << rangeBits;
                    int count = 2;
                    for (int i = 0; i < partitions; i++)
                    {
                        for (int d = 0; d < dimensions[partitionClass[i]]; d++)
                        {
                            if (count == xs.Length) throw Bad($"gives {of} more than {xs.Length} points");
                            xs[count++] = (int)Read(rangeBits);
                        }
                    }
                    var used = xs[..count];
                    // Sorting puts equal points side by side, so comparing neighbours finds every
                    // repeat. The packet's order is lost, which does no harm as the points are not
                    // kept.
                    used.Sort();
                    for (int i = 1; i < count; i++)
                        if (used[i] == used[i - 1]) throw Bad($"gives {of} two points at {used[i]}");
                    break;
                }
                case var other:
                    throw Bad($"has {of} of type {other}");
            }
        }

        private void ReadResidue(int index)
        {
            string of = $"residue {index}";
            uint type = Read(16);
            if (type > 2) throw Bad($"has {of} of type {type}");
            Read(24);
            Read(24);
            Read(24);
            int classifications = (int)Read(6) + 1;
            // Its dimensions are the number of classes one codeword gives: with 10 classifications
            // and 2 dimensions the book needs at least 100 entries.
            int classBook = Book(of);
            // The classification book's entries must spell every combination of classes it decodes.
            if (Math.Pow(classifications, _bookDimensions[classBook]) > _bookEntries[classBook])
                throw Bad($"gives {of} a classification codebook ({classBook}) too small for its {classifications} classes");
            Span<int> cascade = stackalloc int[64];
            for (int c = 0; c < classifications; c++)
            {
                int low = (int)Read(3);
                int high = Read(1) == 1 ? (int)Read(5) : 0;
                // One bit for each of eight stages, the low three from the first field and the
                // upper five from the optional one: high 1 and low 5 give 13, which is stages 0, 2
                // and 3.
                cascade[c] = high << 3 | low;
            }
            // A separate loop because the packet lists the cascades of all classes before the
            // first stage codebook.
            for (int c = 0; c < classifications; c++)
            {
                for (int stage = 0; stage < 8; stage++)
                {
                    // A stage whose bit is clear has no codebook index in the packet, so nothing
                    // may be read for it.
                    if ((cascade[c] & 1 << stage) == 0) continue;
                    int book = Book(of);
                    if (!_bookHasValues[book]) throw Bad($"gives {of} codebook {book}, which holds no values");
                }
            }
        }

        private void ReadMapping(int index, int floors, int residues)
        {
            string of = $"mapping {index}";
            if (Read(16) != 0) throw Bad($"has {of} of a type other than 0");
            int submaps = Read(1) == 1 ? (int)Read(4) + 1 : 1;
            if (Read(1) == 1)
            {
                int steps = (int)Read(8) + 1;
                // Six channels need ILog(5) = 3 bits, which can also spell 6 and 7, so both
                // numbers are still checked against the channel count. With one channel the width
                // is 0, both read as 0, and the coupling is refused as a channel paired with
                // itself.
                int width = ILog(_channels - 1);
                for (int i = 0; i < steps; i++)
                {
                    int magnitude = (int)Read(width), angle = (int)Read(width);
                    if (magnitude == angle || magnitude >= _channels || angle >= _channels) throw Bad($"couples channels {magnitude} and {angle} in {of}");
                }
            }
            if (Read(2) != 0) throw Bad($"has reserved bits set in {of}");
            // With a single submap the packet has no list of channels, so reading one would take
            // bits from the fields that follow.
            if (submaps > 1)
            {
                for (int c = 0; c < _channels; c++)
                    if (Read(4) >= submaps) throw Bad($"gives channel {c} a submap {of} does not have");
            }
            for (int s = 0; s < submaps; s++)
            {
                // Dropped, but it has to be read to reach the floor and residue numbers after it.
                Read(8);
                if (Read(8) >= floors) throw Bad($"gives {of} a floor it does not have");
                if (Read(8) >= residues) throw Bad($"gives {of} a residue it does not have");
            }
        }
    }
}

/// <summary>Bits of a Vorbis packet, least significant first; past the end it reads zeros and says so.</summary>
internal ref struct VorbisBits
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Counted in bits from the start of the data, and a long since 8 bits a byte can exceed an
    /// int. It may run past the end, which is why BitsLeft is held at 0.
    /// </summary>
    private long _position;

    public VorbisBits(ReadOnlySpan<byte> data) => _data = data;

    /// <summary>True once a read went past the end.</summary>
    public bool IsShort { get; private set; }

    public readonly long BitsLeft => Math.Max(0, _data.Length * 8L - _position);

    /// <summary>
    /// Rounded down to whole bytes, so 15 bits left count as 1.
    /// </summary>
    public readonly long BytesLeft => BitsLeft / 8;

    /// <summary>
    /// Takes up to 32 bits, the first one read becoming the lowest of the result: from the byte
    /// 0xB4, Read(3) gives 4 and then Read(5) gives 22. A count of 0 gives 0 and moves nothing.
    /// </summary>
    public uint Read(int count)
    {
        uint value = 0;
        for (int i = 0; i < count; i++, _position++)
        {
            long at = _position >> 3;
            if (at >= _data.Length)
            {
                IsShort = true;
                // The position still advances for each missing bit, and the bits already read keep
                // their places with zeros above them.
                continue;
            }
            value |= (uint)((_data[(int)at] >> (int)(_position & 7)) & 1) << i;
        }
        return value;
    }

    /// <summary>
    /// Landing exactly on the end is not short; only going beyond it is. Nothing is thrown, so the
    /// caller checks the length beforehand or IsShort afterwards.
    /// </summary>
    public void Skip(long bits)
    {
        _position += bits;
        if (_position > _data.Length * 8L) IsShort = true;
    }

    /// <summary>
    /// The long factor keeps the product from overflowing for counts of 268,435,456 bytes and more.
    /// </summary>
    public void SkipBytes(int bytes) => Skip(bytes * 8L);
}
