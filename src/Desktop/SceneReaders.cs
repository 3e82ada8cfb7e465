// The scene reader the player gives the engine for the package's scene files.
using Corvane.Engine;

namespace Vesk.Desktop;

public static class SceneReaders
{
    public static ISceneReader? Create() => null;
}
