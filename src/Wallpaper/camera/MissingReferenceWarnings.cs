// Tells the log once per component and missing reference that a scene left something unset (a
// corner, a start position, the main camera), in the form "<Class> name=<object> <what>==NULL".
// Camera code runs every frame; one line per frame would bury everything else in the log.
using System.Diagnostics.CodeAnalysis;
using Corvane.Engine;
using EngineCamera = Corvane.Engine.Rendering.Camera;

namespace Corvane.Vesk.Camera;

internal sealed class MissingReferenceWarnings
{
    private readonly Component _owner;
    private HashSet<string>? _told;

    public MissingReferenceWarnings(Component owner) => _owner = owner;

    /// <summary>True when the reference is set; otherwise warns the first time and returns false.</summary>
    public bool Check([NotNullWhen(true)] object? reference, string what)
    {
        if (reference is not null) return true;
        if ((_told ??= new HashSet<string>()).Add(what))
            _owner.World.Log.Warning(_owner.GetType().Name + " name=" + _owner.Name + " " + what + "==NULL", _owner.SceneObject);
        return false;
    }

    /// <summary>The controller's main camera; when there is none, warns the first time and returns false.</summary>
    public bool CheckMainCamera([NotNullWhen(true)] out EngineCamera? camera)
    {
        camera = CameraController.MainCamera;
        return Check(camera, "MainCamera");
    }
}
