// How the next clone of a spawner is set up: where it goes, how it is turned and scaled, and which
// prototype is cloned. Each aspect is a strategy asked afresh for every clone, so a random one gives
// each clone its own value; an absent aspect is left to whoever configures next.
// Reads: nothing itself; its strategies read the shared random generator and scene transforms.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public partial class SpawnParameters
{
    /// <summary>World position of the clone.</summary>
    public APosition? Position { get; set; }

    /// <summary>Euler angles (degrees) turned onto the clone about its own axes.</summary>
    public ARotation? Rotation { get; set; }

    /// <summary>Local scale of the clone.</summary>
    public AScale? Scale { get; set; }

    /// <summary>The scene object to clone.</summary>
    public APrototype? Prototype { get; set; }

    /// <summary>start + (u1·size.x, u2·size.y, u3·size.z) with three successive draws.</summary>
    private static Vector3 RandomPerAxis(Vector3 start, Vector3 size)
    {
        float u1 = SharedRandom.Value();
        float u2 = SharedRandom.Value();
        float u3 = SharedRandom.Value();
        return new Vector3(start.X + u1 * size.X, start.Y + u2 * size.Y, start.Z + u3 * size.Z);
    }
}
