// URLs of files in the package's streaming-assets folder: the folder's path, "/", and the file's
// path inside it, joined as text with nothing added or changed (so a path that begins with "/"
// gives a double slash, which the request reads as one).
using Corvane.Engine;

namespace Corvane.Vesk;

public static class StreamingAssetsUrl
{
    /// <summary>The streaming-assets folder's path and "/"; just "/" while no package is loaded.</summary>
    public static string BaseUrl => (World.CurrentOrNull?.Assets.StreamingAssetsPath ?? "") + "/";

    public static string PathToUrl(string path) => BaseUrl + path;
}
