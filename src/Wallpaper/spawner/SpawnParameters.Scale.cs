// The scale strategies of spawn parameters: a fixed scale, each axis uniform between two scales, or
// one point on the straight line between them (keeps the proportions of uniform scales).
// Reads: the shared random generator.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Spawner;

public partial class SpawnParameters
{
    public abstract class AScale
    {
        protected AScale() { }

        /// <summary>The clone's local scale.</summary>
        public abstract Vector3 GetScale();
    }

    public class ConstantScale : AScale
    {
        protected Vector3 scale;

        public ConstantScale(Vector3 scale) => this.scale = scale;

        public override Vector3 GetScale() => scale;
    }

    public class RandomScale : AScale
    {
        protected Vector3 startScale;
        protected Vector3 size;

        public RandomScale(Vector3 scaleFrom, Vector3 scaleTo)
        {
            startScale = scaleFrom;
            size = scaleTo - scaleFrom;
        }

        /// <summary>Each axis independently uniform between the two; three draws, x first.</summary>
        public override Vector3 GetScale() => RandomPerAxis(startScale, size);
    }

    public class RandomScaleLinear : AScale
    {
        protected Vector3 startScale;
        protected Vector3 size;

        public RandomScaleLinear(Vector3 scaleFrom, Vector3 scaleTo)
        {
            startScale = scaleFrom;
            size = scaleTo - scaleFrom;
        }

        /// <summary>One draw for all three axes: always on the line between the two scales.</summary>
        public override Vector3 GetScale() => startScale + SharedRandom.Value() * size;
    }
}
