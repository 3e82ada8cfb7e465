// The prototype strategies of spawn parameters: one fixed prototype, one drawn from a list, or one
// asked of a prototype provider.
// Reads: the shared random generator, the list or provider they are given.
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public partial class SpawnParameters
{
    public abstract class APrototype
    {
        protected APrototype() { }

        /// <summary>The scene object to clone; null when there is none.</summary>
        public abstract SceneObject? GetPrototype();
    }

    public class SinglePrototype : APrototype
    {
        protected SceneObject? prototype;

        public SinglePrototype(SceneObject? prototype) => this.prototype = prototype;

        public override SceneObject? GetPrototype() => prototype;
    }

    public class RandomFromListPrototype : APrototype
    {
        // Shared with the caller, not copied: changes to the list apply to later draws.
        protected List<SceneObject> prototypes;

        public RandomFromListPrototype(List<SceneObject> prototypes) => this.prototypes = prototypes ?? throw new ArgumentNullException(nameof(prototypes));

        /// <summary>Every entry equally likely; an empty list is an error.</summary>
        public override SceneObject? GetPrototype()
        {
            int k = SharedRandom.Range(0, prototypes.Count);
            if (k >= prototypes.Count) throw new InvalidOperationException("The list of prototypes to draw from is empty.");
            return prototypes[k];
        }
    }

    public class RandomFromProviderPrototype : APrototype
    {
        protected IPtototypesProvider prototypesProvider;

        public RandomFromProviderPrototype(IPtototypesProvider prototypesProvider) =>
            this.prototypesProvider = prototypesProvider ?? throw new ArgumentNullException(nameof(prototypesProvider));

        public override SceneObject? GetPrototype() => prototypesProvider.GetRandom();
    }
}
