// Base of the emitters that decide when a spawner makes clones and how many. Two normalised values
// tune them, each in 0..1 with 0.5 neutral: Intensity (how often) and Count (how many). On creation
// an emitter without a spawner takes the nearest one on its object or its ancestors.
// Reads: the Spawner components of its object and ancestors.
using Corvane.Engine;

namespace Corvane.Spawner;

public abstract class SpawnerEmitter : Component
{
    [Editable]
    protected float intensity = 0.5f;

    [Editable]
    protected float count = 0.5f;

    [Editable]
    protected Spawner? spawner;

    /// <summary>Normalised intensity; a new value is clamped to 0..1 (a NaN one is ignored).</summary>
    public virtual float Intensity
    {
        get => intensity;
        set
        {
            if (float.IsNaN(value)) return;
            intensity = Math.Clamp(value, 0f, 1f);
            onParametersUpdate();
        }
    }

    /// <summary>Normalised count; a new value is clamped to 0..1 (a NaN one is ignored).</summary>
    public virtual float Count
    {
        get => count;
        set
        {
            if (float.IsNaN(value)) return;
            count = Math.Clamp(value, 0f, 1f);
            onParametersUpdate();
        }
    }

    public Spawner? Spawner
    {
        get => spawner;
        set
        {
            spawner = value;
            onParametersUpdate();
        }
    }

    protected override void OnCreate()
    {
        // The editor keeps these in 0..1; a scene file is held to the same range.
        intensity = Math.Clamp(intensity, 0f, 1f);
        count = Math.Clamp(count, 0f, 1f);
        if (spawner is null || spawner.IsDestroyed) Spawner = SceneObject.FindInAncestors<Spawner>();
    }

    /// <summary>Recomputes what the emitter derives from its fields, Intensity and Count.</summary>
    protected virtual void onParametersUpdate() { }

    /// <summary>The spawner to call, or an error that names the emitter when there is none.</summary>
    protected Spawner RequireSpawner()
    {
        if (spawner is null || spawner.IsDestroyed)
            throw new InvalidOperationException(GetType().Name + " name=" + Name + ": no spawner is set and none is on the object or its ancestors.");
        return spawner;
    }
}
