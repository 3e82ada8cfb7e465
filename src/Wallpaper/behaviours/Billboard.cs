// Keeps its object turned so its forward axis runs along the line from the main camera through
// the object, away from the camera, with world up as the up hint.
// Reads: the world's main camera.
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Vesk.Behaviours;

public class Billboard : Component
{
    protected override void OnFrame()
    {
        var camera = World.MainCamera
            ?? throw new InvalidOperationException("Billboard name=" + Name + ": the scene has no main camera.");
        var p = Transform.Position;
        Transform.LookAt(2f * p - camera.Transform.Position, Vector3.UnitY);
    }
}
