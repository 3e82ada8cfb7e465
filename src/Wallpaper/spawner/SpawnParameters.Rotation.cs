// The rotation strategies of spawn parameters: fixed Euler angles, or each axis uniform between two
// sets of angles.
// Reads: the shared random generator.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public partial class SpawnParameters
{
    public abstract class ARotation
    {
        protected ARotation() { }

        /// <summary>Euler angles in degrees, turned onto the clone relative to its own orientation.</summary>
        public abstract Vector3 GetRotation();
    }

    public class ConstantRotation : ARotation
    {
        protected Vector3 rotation;

        public ConstantRotation(Vector3 rotation) => this.rotation = rotation;

        public override Vector3 GetRotation() => rotation;
    }

    public class RandomRotation : ARotation
    {
        protected Vector3 startScale;
        protected Vector3 size;

        public RandomRotation(Vector3 rot1, Vector3 rot2)
        {
            startScale = rot1;
            size = rot2 - rot1;
        }

        /// <summary>Each axis independently uniform between the two; three draws, x first.</summary>
        public override Vector3 GetRotation() => RandomPerAxis(startScale, size);
    }
}
