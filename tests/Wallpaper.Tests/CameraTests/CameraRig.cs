// A small camera scene for the camera tests: a fresh headless world with a screen, a main camera and a
// camera controller, and the class-level camera and hub state reset (setting controllers register
// with the settings hub on creation). Frames run with a fixed frame time.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;
using Corvane.Vesk.Camera;
using Wallpaper.Tests.Common;
using EngineCamera = Corvane.Engine.Rendering.Camera;

using Corvane.Vesk;

namespace Wallpaper.Tests.CameraTests;

internal sealed class CameraRig
{
    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public EngineCamera Camera { get; }
    public CameraController Controller { get; }

    public CameraRig(int width = 1080, int height = 1920, Vector3? cameraPosition = null, float orthographicSize = 5f)
    {
        CameraController.ResetStaticState();
        HubHarness.ClearHubs();
        Runner = new HeadlessRunner(width, height);
        var cameraObject = World.CreateObject("Main Camera");
        cameraObject.Transform.Position = cameraPosition ?? new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<EngineCamera>();
        Camera.OrthographicSize = orthographicSize;
        Controller = World.CreateObject("Camera Controller").AddComponent<CameraController>();
    }

    /// <summary>A new object carrying a component of the type, made during no frame.</summary>
    public T Add<T>(string name) where T : Component => World.CreateObject(name).AddComponent<T>();

    /// <summary>A new behaviour registered with the controller at once, named after its class.</summary>
    public T Registered<T>() where T : CameraControllerBehaviourBase
    {
        var behaviour = Add<T>(typeof(T).Name);
        CameraController.RegisterBehaviour(behaviour);
        return behaviour;
    }

    public Transform Marker(string name, Vector3 position)
    {
        var marker = World.CreateObject(name);
        marker.Transform.Position = position;
        return marker.Transform;
    }

    public void Step(float dt = 0.02f, int frames = 1) => Runner.Step(frames, dt);

    public IReadOnlyList<LogEntry> Warnings => Runner.Warnings;
    public IReadOnlyList<LogEntry> Errors => Runner.Errors;
}

/// <summary>A behaviour that writes every call it gets into a shared journal.</summary>
internal sealed class JournalBehaviour : CameraControllerBehaviourBase
{
    public List<string> Journal = new();
    public string Tag = "B";
    public Action? Update;
    public Action? Late;

    public JournalBehaviour() => autoRegister = false;

    public override void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => Journal.Add($"{Tag}.size {desiredWidth}x{desiredHeight}");
    public override void OnRegister() => Journal.Add($"{Tag}.register");
    public override void OnUnregister() => Journal.Add($"{Tag}.unregister");
    public override void OnReset() => Journal.Add($"{Tag}.reset");

    public override void OnLateUpdate()
    {
        Journal.Add($"{Tag}.late");
        Late?.Invoke();
    }

    public override void OnUpdate()
    {
        Journal.Add($"{Tag}.update");
        Update?.Invoke();
    }
}

/// <summary>A scroller that records what it receives.</summary>
internal sealed class JournalScroller : ScrollerBase
{
    public List<string> Journal = new();
    public List<Vector3> Received = new();
    public bool Orthographic = true;

    public override void Scroll(Vector3 scrolling)
    {
        Received.Add(scrolling);
        Journal.Add("scroller.scroll");
    }

    public override bool IsOrthographic() => Orthographic;
    public override void OnReset() => Journal.Add("scroller.reset");
    public override void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => Journal.Add($"scroller.size {desiredWidth}x{desiredHeight}");
}
