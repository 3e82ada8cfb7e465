// Measures a JPEG before it is decoded: finds its frame header (size, components and their
// sampling, baseline or progressive) and refuses what the decoder would pay too much for, then
// walks its scans to see that each has the Huffman tables it uses. Every
// 8x8 block of a complete JPEG costs at least one bit of coded data, so a file far smaller than
// its claimed size needs is refused before the decoder fills gigabytes of empty blocks.
// Reads: the encoded bytes.
using System.Buffers.Binary;

namespace Corvane.Engine.Rendering;

internal static class JpegCheck
{
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;

    /// <exception cref="InvalidDataException">The image is corrupt, of a kind not decoded, or larger than may be decoded.</exception>
    public static void Check(byte[] bytes, string name)
    {
        int pos = 2;
        bool sawFrame = false, progressive = false;
        int tables = 0; // a bit for each Huffman table defined so far: DC 0 to 3, then AC 0 to 3
        while (true)
        {
            while (pos < bytes.Length && bytes[pos] != 0xFF) pos++; // stray bytes between segments
            while (pos < bytes.Length && bytes[pos] == 0xFF) pos++; // fill bytes
            if (pos >= bytes.Length)
            {
                if (!sawFrame) throw ImageDecodeLimits.Corrupt(name, "it has no frame header");
                return;
            }
            byte marker = bytes[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) continue; // markers without a length
            if (marker == 0xD9)
            {
                if (!sawFrame) throw ImageDecodeLimits.Corrupt(name, "it ends before its frame header");
                return;
            }
            if (marker == 0xDA && !sawFrame) throw ImageDecodeLimits.Corrupt(name, "its image data comes before its frame header");
            if (bytes.Length - pos < 2) throw ImageDecodeLimits.Corrupt(name, "it ends inside a segment");
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos));
            if (length < 2 || length > bytes.Length - pos) throw ImageDecodeLimits.Corrupt(name, "a segment runs past the end of the file");
            var segment = bytes.AsSpan(pos + 2, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                CheckFrame(bytes, name, marker, segment);
                sawFrame = true;
                progressive = marker == 0xC2;
            }
            else if (marker == 0xC4) tables |= DefinedTables(segment, name);
            pos += length;
            if (marker == 0xDA)
            {
                CheckScanTables(segment, name, progressive, tables);
                pos = AfterImageData(bytes, pos);
            }
        }
    }

    private static int DefinedTables(ReadOnlySpan<byte> segment, string name)
    {
        int tables = 0;
        while (segment.Length > 0)
        {
            if (segment.Length < 17) throw ImageDecodeLimits.Corrupt(name, "a Huffman table is cut short");
            int kind = segment[0] >> 4, id = segment[0] & 15;
            if (kind > 1 || id > 3) throw ImageDecodeLimits.Corrupt(name, "a Huffman table has an unknown class or number");
            int codes = 0;
            for (int i = 1; i <= 16; i++) codes += segment[i];
            if (segment.Length < 17 + codes) throw ImageDecodeLimits.Corrupt(name, "a Huffman table is cut short");
            tables |= 1 << (kind * 4 + id);
            segment = segment[(17 + codes)..];
        }
        return tables;
    }

    // A scan decoded with tables nobody defined comes out flat grey (a Motion JPEG frame leaves
    // its tables out and expects the standard ones), so it is refused. A progressive scan of the
    // first coefficients uses only DC tables, one of the others only AC tables, and a refinement
    // of the first coefficients none.
    private static void CheckScanTables(ReadOnlySpan<byte> scan, string name, bool progressive, int tables)
    {
        if (scan.Length < 1 || scan.Length < 1 + 2 * scan[0] + 3) throw ImageDecodeLimits.Corrupt(name, "a scan header is cut short");
        int count = scan[0];
        int start = scan[1 + 2 * count], refinement = scan[3 + 2 * count] >> 4;
        bool usesDc = !progressive || (start == 0 && refinement == 0), usesAc = !progressive || start > 0;
        for (int i = 0; i < count; i++)
        {
            int dc = scan[2 + 2 * i] >> 4, ac = scan[2 + 2 * i] & 15;
            if ((usesDc && (dc > 3 || (tables & (1 << dc)) == 0)) || (usesAc && (ac > 3 || (tables & (1 << (4 + ac))) == 0)))
                throw ImageDecodeLimits.Corrupt(name, "its image data uses Huffman tables it does not define (as a Motion JPEG frame leaves them out)");
        }
    }

    // Coded data runs to the next marker: a 0xFF followed by anything but a stuffed zero, a restart marker or more fill.
    private static int AfterImageData(byte[] bytes, int pos)
    {
        for (; pos < bytes.Length - 1; pos++)
            if (bytes[pos] == 0xFF && bytes[pos + 1] is not (0x00 or 0xFF or (>= 0xD0 and <= 0xD7))) return pos;
        return bytes.Length;
    }

    private static void CheckFrame(byte[] bytes, string name, byte marker, ReadOnlySpan<byte> frame)
    {
        bool progressive = marker == 0xC2;
        if (marker is not (0xC0 or 0xC1 or 0xC2)) throw ImageDecodeLimits.Corrupt(name, "only baseline and progressive JPEGs with Huffman coding are read");
        if (frame.Length < 6) throw ImageDecodeLimits.Corrupt(name, "its frame header is cut short");
        int precision = frame[0];
        long height = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        long width = BinaryPrimitives.ReadUInt16BigEndian(frame[3..]);
        int count = frame[5];
        if (precision != 8) throw ImageDecodeLimits.Corrupt(name, $"{precision}-bit samples are not read, only 8-bit");
        if (height == 0) throw ImageDecodeLimits.Corrupt(name, "its height is given only after the image data, which is not read");
        ImageDecodeLimits.CheckPixels(name, width, height);
        if (count is not (1 or 3 or 4)) throw ImageDecodeLimits.Corrupt(name, $"{count} components are not read (1, 3 or 4 are)");
        if (frame.Length < 6 + 3 * count) throw ImageDecodeLimits.Corrupt(name, "its frame header is cut short");
        int maxH = 1, maxV = 1;
        for (int i = 0; i < count; i++)
        {
            int h = frame[7 + 3 * i] >> 4, v = frame[7 + 3 * i] & 15;
            if (h is < 1 or > 4 || v is < 1 or > 4) throw ImageDecodeLimits.Corrupt(name, "a component's sampling factor is outside 1 to 4");
            maxH = Math.Max(maxH, h);
            maxV = Math.Max(maxV, v);
        }
        if (progressive && width * height > ImageDecodeLimits.MaxProgressivePixels)
            throw ImageDecodeLimits.TooLarge(name, width, height, $"more than the {ImageDecodeLimits.MaxProgressivePixels / ImageDecodeLimits.Mebibyte} megapixels allowed for a progressive JPEG");

        long mcuColumns = (width + 8 * maxH - 1) / (8 * maxH), mcuRows = (height + 8 * maxV - 1) / (8 * maxV);
        long planes = 0, blocks = 0;
        for (int i = 0; i < count; i++)
        {
            int h = frame[7 + 3 * i] >> 4, v = frame[7 + 3 * i] & 15;
            planes += mcuColumns * h * 8 * (mcuRows * v * 8);
            long componentWidth = (width * h + maxH - 1) / maxH, componentHeight = (height * v + maxV - 1) / maxV;
            blocks += (componentWidth + 7) / 8 * ((componentHeight + 7) / 8);
        }
        long final = width * height * 4;
        // Each component's samples (and in a progressive image two bytes of coefficients per
        // sample besides) are held while the pixels are made; then the pixels are handed over.
        long peak = Math.Max(planes * (progressive ? 3 : 1) + final, 2 * final);
        ImageDecodeLimits.CheckPeak(name, width, height, progressive ? "progressive JPEG" : "JPEG", peak);
        if (bytes.Length < blocks / 8)
            throw ImageDecodeLimits.Corrupt(name, $"it claims {width}x{height} pixels but holds far too little data for them ({bytes.Length} bytes for {blocks} blocks)");
    }
}
