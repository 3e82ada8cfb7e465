// The error of a scene file that cannot be read: which file, where in it (a JSON path such as
// "objects[0].children[1].components[2].fields.Speed", or the line and position of malformed
// JSON) and what is wrong there.
namespace Corvane.Engine.Content;

public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string place, string reason, Exception? inner = null)
        : base($"{file}: {place}: {reason}", inner)
    {
        File = file;
        Place = place;
        Reason = reason;
    }

    public string File { get; }
    public string Place { get; }
    public string Reason { get; }
}
