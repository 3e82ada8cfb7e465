// What decoding one image may cost, and the error that says an image is over it. An image's header
// is checked against these before the decoder runs, since the decoder believes the numbers it
// reads: the inflated data may be no larger than the header's size needs, and the memory the
// decoder would hold at its peak (a small multiple of the final pixels) must stay under a cap.
// Reads: nothing; PngCheck and JpegCheck measure the images.
namespace Corvane.Engine.Rendering;

internal static class ImageDecodeLimits
{
    /// <summary>The most memory one decode may hold at its peak (768 MiB).</summary>
    public const long MaxPeakBytes = 768L * 1024 * 1024;

    /// <summary>
    /// Progressive JPEGs keep every coefficient of the image until the end, and a few bytes can claim
    /// any size, so they get a lower pixel cap (16 megapixels, well above any screen).
    /// </summary>
    public const long MaxProgressivePixels = 16L * 1024 * 1024;

    public const int Mebibyte = 1024 * 1024;

    public static void CheckPixels(string name, long width, long height)
    {
        if (width <= 0 || height <= 0) throw new InvalidDataException($"'{name}' claims {width}x{height} pixels; an image needs at least one.");
        if (width * height > Texture.MaxPixels)
            throw TooLarge(name, width, height, $"more than the {Texture.MaxPixels / Mebibyte} megapixels allowed");
    }

    public static void CheckPeak(string name, long width, long height, string form, long peakBytes)
    {
        if (peakBytes > MaxPeakBytes)
            throw TooLarge(name, width, height, $"{form}: decoding it would take about {peakBytes / Mebibyte} MiB, more than the {MaxPeakBytes / Mebibyte} MiB allowed");
    }

    public static InvalidDataException TooLarge(string name, long width, long height, string why) =>
        new($"'{name}' is too large: {width}x{height} pixels, {why}.");

    public static InvalidDataException Corrupt(string name, string why) => new($"'{name}' could not be decoded: {why}.");
}
