// The position strategies of spawn parameters: a fixed point, a transform followed as it moves, a
// uniform point in a box, a uniform point on a sphere's surface.
// Reads: the shared random generator, the world positions of the transforms they are given.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public partial class SpawnParameters
{
    public abstract class APosition
    {
        protected APosition() { }

        public abstract Vector3 GetPosition();
    }

    public class PointPosition : APosition
    {
        protected Vector3 position;

        public PointPosition(Vector3 position) => this.position = position;

        public override Vector3 GetPosition() => position;
    }

    public class TransformPosition : APosition
    {
        protected Transform transform;

        public TransformPosition(Transform transform) => this.transform = transform ?? throw new ArgumentNullException(nameof(transform));

        /// <summary>The transform's world position now, so clones follow it as it moves.</summary>
        public override Vector3 GetPosition() => transform.Position;
    }

    public class BoxPosition : APosition
    {
        protected Vector3 basePosition;
        protected Vector3 boxSize;

        public BoxPosition(Vector3 point1, Vector3 point2) => init(point1, point2);

        /// <summary>The corners are the transforms' world positions now; later movement does not count.</summary>
        public BoxPosition(Transform point1, Transform point2)
        {
            ArgumentNullException.ThrowIfNull(point1);
            ArgumentNullException.ThrowIfNull(point2);
            init(point1.Position, point2.Position);
        }

        // The shared generator is deliberately not reseeded here: a reseed from the clock would
        // make two boxes built in the same tick draw the same sequence and no run repeatable.
        protected void init(Vector3 point1, Vector3 point2)
        {
            basePosition = point1;
            boxSize = point2 - point1;
        }

        /// <summary>Uniform in the box spanned by the corners, whichever is smaller; three draws, x first.</summary>
        public override Vector3 GetPosition() => RandomPerAxis(basePosition, boxSize);
    }

    public class SpherePosition : APosition
    {
        protected float radius;
        protected Vector3 position;

        public SpherePosition(Vector3 position, float radius)
        {
            this.position = position;
            this.radius = radius;
        }

        /// <summary>The centre is the transform's world position now.</summary>
        public SpherePosition(Transform transform, float radius)
        {
            ArgumentNullException.ThrowIfNull(transform);
            position = transform.Position;
            this.radius = radius;
        }

        /// <summary>A uniform point on the sphere's surface, never inside it.</summary>
        public override Vector3 GetPosition() => position + SharedRandom.PointOnSphere() * radius;
    }
}
