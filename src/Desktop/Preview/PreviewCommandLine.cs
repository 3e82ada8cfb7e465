// `vesk preview` as the parser knows it: the package, --out and the bounded options of length,
// size, rate and seed, each mistake one line in the command's own words.
using System.CommandLine;
using System.Globalization;
using Vesk.Desktop.CommandLine;

namespace Vesk.Desktop.Preview;

/// <summary>
/// Builds the command whose options check their own text while the command line is parsed. Each
/// option hands its token to a Read overload with a small function that returns the value, or null
/// to refuse it, and Read turns null into a parse error. The action then gathers the parsed values
/// into a PreviewOptions and runs PreviewCommand with it.
/// </summary>
internal static class PreviewCommandLine
{
    public static Command Build()
    {
        var package = new Argument<string>("PACKAGE") { Description = "the package folder to preview" };
        // Only the ending is judged, in any letter case, and the text is passed on unchanged:
        // "Clip.PNG" is taken, "clip.gif" is refused. Whether the path is a folder is checked
        // later, by PreviewCommand.Run.
        var outFile = new Option<string>("--out")
        {
            HelpName = "FILE",
            Required = true,
            Description = "the animation to write: an animated PNG (.png, .apng) or, with ffmpeg installed, an MP4 (.mp4); the middle frame goes to FILE.thumb.png",
            CustomParser = r => Read(r, t => t.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || t.EndsWith(".apng", StringComparison.OrdinalIgnoreCase)
                || t.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? t : null, "--out expects a file name ending in .png, .apng or .mp4"),
        };
        // Only digits and a decimal point are allowed, in the invariant culture, so "2.5" reads
        // the same under every locale while "-1" and "1e1" are refused. The range test also turns
        // away NaN and infinity.
        var seconds = new Option<double>("--seconds")
        {
            HelpName = "N",
            Description = $"seconds of scene time to show (default 4, at most {PreviewOptions.MaxSeconds})",
            DefaultValueFactory = _ => 4,
            CustomParser = r => Read(r, t => double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && s > 0 && s <= PreviewOptions.MaxSeconds ? s : (double?)null,
                $"--seconds expects seconds above 0 and at most {PreviewOptions.MaxSeconds}"),
        };
        // Both sides are held to MaxWidth, so a frame may stand upright, and the area is limited
        // separately. The product is taken as long so that it cannot overflow before it is
        // compared.
        var size = new Option<(int Width, int Height)>("--size")
        {
            HelpName = "WxH",
            Description = $"frame size in pixels (default 270x480; at most {PreviewOptions.MaxWidth} a side and {PreviewOptions.MaxWidth}x{PreviewOptions.MaxHeight} pixels in all)",
            DefaultValueFactory = _ => (270, 480),
            CustomParser = r => Read(r, t => PlayerOptions.TryParseSize(t, out var w, out var h) && w <= PreviewOptions.MaxWidth && h <= PreviewOptions.MaxWidth
                && (long)w * h <= (long)PreviewOptions.MaxWidth * PreviewOptions.MaxHeight ? (w, h) : ((int, int)?)null,
                $"--size expects WIDTHxHEIGHT, at most {PreviewOptions.MaxWidth} a side and {PreviewOptions.MaxWidth}x{PreviewOptions.MaxHeight} pixels in all"),
        };
        // NumberStyles.None takes bare digits, so "+30" and " 30" are refused. The lower bound
        // matters later: PreviewCommand divides by this number to get the fixed step.
        var fps = new Option<int>("--fps")
        {
            HelpName = "F",
            Description = $"frames per second (default 30, at most {PreviewOptions.MaxFps})",
            DefaultValueFactory = _ => 30,
            CustomParser = r => Read(r, t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f is >= 1 and <= PreviewOptions.MaxFps ? f : (int?)null,
                $"--fps expects a whole number from 1 to {PreviewOptions.MaxFps}"),
        };
        // A leading sign is allowed because negative seeds are valid; a number outside the int
        // range fails TryParse and gets the same message.
        var seed = new Option<int>("--seed")
        {
            HelpName = "N",
            Description = "the random generator's seed (default 1): the same seed gives the same frames",
            DefaultValueFactory = _ => 1,
            CustomParser = r => Read(r, t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : (int?)null,
                $"--seed expects a whole number from {int.MinValue} to {int.MaxValue}"),
        };
        var command = new Command("preview", "Render seconds of a package, seeded and at a fixed step, into an animated PNG or an MP4 and a still thumbnail (opens no window anyone needs to see)")
        {
            package, outFile, seconds, size, fps, seed,
        };
        // The number returned by Run becomes the exit code. Messages go to the invocation's own
        // writers, so a caller that sets others receives them.
        command.SetAction(r =>
        {
            var (width, height) = r.GetValue(size);
            var options = new PreviewOptions
            {
                PackageFolder = r.GetValue(package)!,
                OutFile = r.GetValue(outFile)!,
                Seconds = r.GetValue(seconds),
                Width = width,
                Height = height,
                Fps = r.GetValue(fps),
                Seed = r.GetValue(seed),
            };
            return PreviewCommand.Run(options, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>
    /// For value types, where T? is a Nullable that can be told apart from a real zero. With no
    /// token the text is empty, which the number parsers refuse. "--fps 0" ends in "--fps expects a
    /// whole number from 1 to ..., got '0'".
    /// </summary>
    private static T Read<T>(System.CommandLine.Parsing.ArgumentResult r, Func<string, T?> read, string expects) where T : struct
    {
        var text = r.Tokens.Count == 0 ? "" : r.Tokens[0].Value;
        if (read(text) is { } value) return value;
        // The added error is what fails the parse; the default returned after it only satisfies
        // the signature.
        r.AddError($"{expects}, got '{text}'");
        return default;
    }

    /// <summary>
    /// The same for text: string does not meet the struct constraint above, so it needs an overload
    /// of its own.
    /// </summary>
    private static string Read(System.CommandLine.Parsing.ArgumentResult r, Func<string, string?> read, string expects)
    {
        var text = r.Tokens.Count == 0 ? "" : r.Tokens[0].Value;
        if (read(text) is { } value) return value;
        r.AddError($"{expects}, got '{text}'");
        return "";
    }
}
