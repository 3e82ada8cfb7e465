// The scene's wind: one class-level 2D force that every Wind2DEffector pushes its body with. A
// Wind2D sets it to its editor value when it is created (the one created last wins); the wind
// keeps its value after the component is gone. Reads: windForce.
using System.Numerics;
using Corvane.Engine;

public class Wind2D : Component
{
    /// <summary>The wind this component sets on creation.</summary>
    public Vector2 windForce;

    protected static Vector2 wind;

    /// <summary>The current wind of the whole scene, shared by all instances.</summary>
    public static Vector2 Wind
    {
        get => wind;
        set => wind = value;
    }

    /// <summary>Back to no wind, as before any Wind2D was created (tests, scene reloads).</summary>
    public static void ResetStaticState() => wind = Vector2.Zero;

    protected override void OnCreate()
    {
        base.OnCreate();
        Wind = windForce;
    }
}
