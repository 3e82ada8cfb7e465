// Leaves the camera alone and slides layers of the scene against the scroll direction, each by its
// own amount, so that layers that travel further look nearer.
// Reads: the transform of every layer. A layer without one is skipped (the others keep moving).
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Camera;

public class Parallax2DScroller : ScrollerBase
{
    /// <summary>One moving layer: the object, its rest position and how far it travels.</summary>
    public class Layer
    {
        public Transform? transform;

        /// <summary>World position captured on creation; the layer sits here at scrolling 0.5.</summary>
        public Vector3 basePosition;

        /// <summary>Half the distance the layer covers across the whole 0..1 range, before the common scale.</summary>
        public float scale;
    }

    public List<Layer> layers = new();
    public float baseScale = 1f;

    public override bool IsOrthographic() => true;

    protected override void OnCreate()
    {
        foreach (var layer in layers)
            if (layer?.transform is { } t) layer.basePosition = t.Position;
    }

    public override void Scroll(Vector3 scrolling)
    {
        float dx = (scrolling.X - 0.5f) * 2f;
        float dy = (scrolling.Y - 0.5f) * 2f;
        foreach (var layer in layers)
        {
            if (!Warnings.Check(layer?.transform, "layer.transform")) continue;
            var rest = layer!.basePosition;
            FiniteGuard.SetPosition(layer.transform!, new Vector3(
                rest.X - baseScale * (dx * layer.scale),
                rest.Y - baseScale * (dy * layer.scale),
                rest.Z));
        }
    }

    public override void OnReset()
    {
        foreach (var layer in layers)
            if (Warnings.Check(layer?.transform, "layer.transform")) FiniteGuard.SetPosition(layer!.transform!, layer.basePosition);
    }
}
