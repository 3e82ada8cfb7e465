// The single driver of the wallpaper's camera. It owns the shared scrolling value, the registered
// camera behaviours that change it and the active scroller that turns it into a camera pose: every
// frame the behaviours run, late in every frame the value is clamped to 0..1 and handed to the
// scroller. It also keeps the camera's home pose and the user's two ratios (scrolling sensitivity,
// automatic-movement speed).
//
// Reads: the world's main camera, the host bridge's desired-size event.
//
// The state is class-level on purpose: settings, behaviours and scrollers reach it without a
// reference to the component, and it survives the controller (a later controller takes it over).
// The walks over the behaviour list run by index, so a behaviour that changes the list from
// inside a walk makes it skip or repeat an entry instead of throwing.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using EngineCamera = Corvane.Engine.Rendering.Camera;

namespace Corvane.Vesk.Camera;

public class CameraController : Component
{
    private static readonly Vector3 Home = new(0.5f, 0.5f, 0.5f);

    // The home rotation before one is taken: no rotation at all, so it must never be written to a
    // transform nor turned into angles.
    private static readonly Quaternion NoStartRotation = new(0f, 0f, 0f, 0f);

    private static CameraController? instance;
    private static float scrollingSensitivityNormalized = 0.5f;
    private static float automaticMovementSpeedRatioNormalized = 0.5f;
    private static IScroller? scroller;
    private static Vector3 scrolling = Home;
    private static readonly List<ICameraControllerBehaviour> behaviours = new();
    private static EngineCamera? _camera;

    /// <summary>The scroller used until a setting chooses another one.</summary>
    public ScrollerBase? defaultScroller;

    // Whether the home pose still has to be taken, because no main camera existed at creation.
    private bool _homePending;

    public static CameraController? Instance => instance;

    /// <summary>The user's scrolling sensitivity in 0..1; out-of-range input is clamped, NaN is ignored.</summary>
    public static float ScrollingSensitivityNormalized
    {
        protected get => scrollingSensitivityNormalized;
        set => scrollingSensitivityNormalized = ClampNormalized(value, scrollingSensitivityNormalized);
    }

    /// <summary>0 at the lowest setting, 1 at the middle, 4 at the highest.</summary>
    public static float ScrollingSensitivity => RatioOf(scrollingSensitivityNormalized);

    /// <summary>The user's automatic-movement speed in 0..1; out-of-range input is clamped, NaN is ignored.</summary>
    public static float AutomaticMovementSpeedRatioNormalized
    {
        protected get => automaticMovementSpeedRatioNormalized;
        set => automaticMovementSpeedRatioNormalized = ClampNormalized(value, automaticMovementSpeedRatioNormalized);
    }

    public static float AutomaticMovementSpeedRatio => RatioOf(automaticMovementSpeedRatioNormalized);

    /// <summary>
    /// The active scroller. Until one is set, the first read adopts the controller's default scroller,
    /// which then stays active. Setting it switches the camera's projection to the scroller's and runs
    /// a full reset; setting null goes back to the default scroller.
    /// </summary>
    public static IScroller? Scroller
    {
        get
        {
            if (scroller is null && instance?.defaultScroller is { } fallback) scroller = fallback;
            return scroller;
        }
        set
        {
            scroller = value;
            var active = Scroller;
            var camera = MainCamera;
            if (active is not null && camera is not null) camera.Orthographic = active.IsOrthographic();
            ResetAll();
        }
    }

    /// <summary>
    /// The scrolling value; x and y are the scroll positions, 0.5 is home. Not clamped here, but a
    /// value that is not finite is dropped and the last finite one stays: every behaviour writes
    /// through here, and a NaN let in once would survive the clamp and every later frame.
    /// </summary>
    public static Vector3 Scrolling
    {
        get => scrolling;
        set => scrolling = FiniteGuard.KeepFinite(scrolling, value);
    }

    /// <summary>The registered behaviours, in registration order.</summary>
    public static List<ICameraControllerBehaviour> Behaviours => behaviours;

    /// <summary>
    /// The camera that scrollers move: the cached one while it lives in the current world, otherwise
    /// the world's main camera (null when there is none).
    /// </summary>
    public static EngineCamera? MainCamera
    {
        get
        {
            if (_camera is null || _camera.IsDestroyed || !ReferenceEquals(_camera.World, World.CurrentOrNull))
                _camera = World.CurrentOrNull?.MainCamera;
            return _camera;
        }
        set => _camera = value;
    }

    public static Vector3 CameraStartPosition { get; set; }

    /// <summary>All zero until a home pose is taken; a reset then leaves the rotation alone.</summary>
    public static Quaternion CameraStartRotation { get; set; } = NoStartRotation;

    /// <summary>Whether a home rotation was taken (the start rotation is not all zero).</summary>
    internal static bool HasCameraStartRotation => CameraStartRotation.LengthSquared() > 1e-12f;

    // ---- class-level operations ----

    protected static void SetCameraStartPosition(Transform t)
    {
        CameraStartPosition = t.Position;
        CameraStartRotation = t.Rotation;
    }

    protected static void ResetCamera()
    {
        var camera = MainCamera;
        if (camera is null) return;
        FiniteGuard.SetPosition(camera.Transform, CameraStartPosition);
        if (HasCameraStartRotation) FiniteGuard.SetRotation(camera.Transform, CameraStartRotation);
    }

    protected static void ResetScrolling() => scrolling = Home;

    /// <summary>Camera to the home pose, scrolling value to 0.5, then every behaviour and the scroller reset.</summary>
    public static void ResetAll()
    {
        ResetCamera();
        ResetScrolling();
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnReset();
        Scroller?.OnReset();
    }

    /// <summary>Appends the behaviour and calls its OnRegister; null or an already registered one is ignored.</summary>
    public static void RegisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        if (behaviour is null || behaviours.Contains(behaviour)) return;
        behaviours.Add(behaviour);
        behaviour.OnRegister();
    }

    /// <summary>Removes the behaviour and calls its OnUnregister; null or an unregistered one is ignored.</summary>
    public static void UnregisterBehaviour(ICameraControllerBehaviour? behaviour)
    {
        if (behaviour is null || !behaviours.Remove(behaviour)) return;
        behaviour.OnUnregister();
    }

    protected static void CheckScrollingValues() =>
        scrolling = new Vector3(Interpolate.Clamp01(scrolling.X), Interpolate.Clamp01(scrolling.Y), Interpolate.Clamp01(scrolling.Z));

    /// <summary>
    /// Puts the class-level state back to its first-use values. The state outlives every controller by
    /// design, so whoever starts a new world from scratch (a test, a fresh player session) calls this.
    /// </summary>
    public static void ResetStaticState()
    {
        instance = null;
        scrollingSensitivityNormalized = 0.5f;
        automaticMovementSpeedRatioNormalized = 0.5f;
        scroller = null;
        scrolling = Home;
        behaviours.Clear();
        _camera = null;
        CameraStartPosition = Vector3.Zero;
        CameraStartRotation = NoStartRotation;
    }

    private static float RatioOf(float n) => n <= 0.5f ? 2f * n : (2f * n) * (2f * n);

    private static float ClampNormalized(float value, float current) => float.IsNaN(value) ? current : Interpolate.Clamp01(value);

    // ---- the component ----

    protected override void OnCreate()
    {
        instance = this;
        World.Host.DesiredSizeChanged += OnDesiredSizeChanged;
        TakeHomePose();
    }

    protected override void OnFirstFrame()
    {
        // A camera that comes later in the scene than the controller had no creation step yet when
        // the controller's ran.
        if (_homePending) TakeHomePose();
    }

    private void TakeHomePose()
    {
        var camera = MainCamera;
        _homePending = camera is null;
        if (camera is not null) SetCameraStartPosition(camera.Transform);
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnUpdate();
    }

    protected override void OnLateFrame()
    {
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnLateUpdate();
        CheckScrollingValues();
        Scroller?.Scroll(scrolling);
    }

    protected override void OnDestroying() => World.Host.DesiredSizeChanged -= OnDesiredSizeChanged;

    protected void OnDesiredSizeChanged(int desiredWidth, int desiredHeight)
    {
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].OnDesiredSizeChanged(desiredWidth, desiredHeight);
        Scroller?.OnDesiredSizeChanged(desiredWidth, desiredHeight);
    }
}
