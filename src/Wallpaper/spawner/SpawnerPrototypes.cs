// A list of named prototypes that a spawner picks from when no strategy chooses one: at random
// (every entry equally likely), by position, or by id.
// Reads: the shared random generator, its list.
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public class SpawnerPrototypes : Component, IPtototypesProvider
{
    /// <summary>One named prototype, as the scene stores it.</summary>
    public class Prototype
    {
        public string? id;
        public SceneObject? prototype;
    }

    [Editable]
    protected List<Prototype> prototypes = new();

    /// <summary>The list itself, so callers may change it.</summary>
    public List<Prototype> Prototypes => prototypes;

    public SceneObject? GetRandom()
    {
        int k = SharedRandom.Range(0, prototypes.Count);
        return Get(k);
    }

    public int Count() => prototypes.Count;

    public SceneObject? Get(int index)
    {
        if ((uint)index >= (uint)prototypes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "SpawnerPrototypes name=" + Name + " has " + prototypes.Count + " prototypes.");
        return prototypes[index]?.prototype;
    }

    /// <summary>
    /// The first entry whose id equals id exactly (ordinal, case-sensitive); null when none does or
    /// id is null. Entries without an id never match.
    /// </summary>
    public SceneObject? Get(string? id)
    {
        if (id is null) return null;
        foreach (var entry in prototypes)
            if (entry is not null && string.Equals(entry.id, id, StringComparison.Ordinal)) return entry.prototype;
        return null;
    }
}
