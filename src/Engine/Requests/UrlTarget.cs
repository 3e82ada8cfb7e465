// What a URL of a request names: a page on the web (http or https) or a file of the package's
// streaming-assets folder (a file URL, or a plain path: absolute, or relative to that folder).
// Everything else (other schemes, file URLs of another host, control characters) is refused
// with a reason. Whether a file really lies inside the folder is checked when it is read.
// Reads: nothing.
namespace Corvane.Engine.Requests;

internal readonly record struct UrlTarget(Uri? Web, string? FilePath)
{
    /// <summary>Longer URLs are refused rather than parsed.</summary>
    public const int MaxUrlLength = 8192;

    public static UrlTarget Parse(string url, string? streamingAssetsPath)
    {
        if (string.IsNullOrEmpty(url)) throw new UrlRequestException("the URL is empty");
        if (url.Length > MaxUrlLength) throw new UrlRequestException($"the URL is longer than the {MaxUrlLength} characters allowed");
        foreach (char c in url)
            if (char.IsControl(c)) throw new UrlRequestException("the URL holds a control character");
        if (SchemeOf(url) is not { } scheme)
            return new UrlTarget(null, Path.IsPathRooted(url) ? url : Path.Combine(streamingAssetsPath ?? "/", url));
        switch (scheme.ToLowerInvariant())
        {
            case "http" or "https":
                if (!Uri.TryCreate(url, UriKind.Absolute, out var web) || web.Host.Length == 0)
                    throw new UrlRequestException("the URL is not a valid web address");
                return new UrlTarget(web, null);
            case "file":
                if (!Uri.TryCreate(url, UriKind.Absolute, out var file) || !file.IsFile)
                    throw new UrlRequestException("the URL is not a valid file URL");
                if (file.Host.Length > 0 && !file.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                    throw new UrlRequestException($"a file URL of another host ({file.Host}) is not read");
                // The path, not LocalPath: that turns a named host into a network share.
                return new UrlTarget(null, Uri.UnescapeDataString(file.AbsolutePath));
            default:
                throw new UrlRequestException($"URLs of the scheme '{scheme}' are not requested (http, https and file are)");
        }
    }

    public static bool IsWeb(Uri uri) => uri.Scheme is "http" or "https";

    // A scheme is a letter and then letters, digits, "+", "-" or "."; one letter alone would be a
    // drive name, not a scheme.
    private static string? SchemeOf(string url)
    {
        int colon = url.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(url[0])) return null;
        for (int i = 1; i < colon; i++)
            if (!(char.IsAsciiLetterOrDigit(url[i]) || url[i] is '+' or '-' or '.')) return null;
        return url[..colon];
    }
}
