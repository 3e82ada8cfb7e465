namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;

/// <summary>
/// Which sprites the kept still layers hold: the run at the back of the draw order that stood
/// still, used again only while that run and the backdrop are as they were when it was drawn.
/// </summary>
[Collection("Graphics device")]
public sealed class StillLayersTests
{
    private const int Size = 64;
    private readonly GraphicsDeviceFixture _gpu;

    public StillLayersTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>Back (order 0) and Front (order 2) stand still; Mover (order 1) between them moves each frame.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly ListedFrames _frames;
        public readonly SpriteRenderer Back, Mover, Front;
        public readonly StillLayers Layers;

        public Scene(GraphicsDevice device)
        {
            _frames = new ListedFrames(device, Size);
            Back = Sprite("Back", 0);
            Mover = Sprite("Mover", 1);
            Front = Sprite("Front", 2);
            World.Step(0f);
            Layers = new StillLayers(device);
        }

        public World World => _frames.World;
        public Camera Camera => _frames.Camera;

        public int Width
        {
            get => _frames.Width;
            set => _frames.Width = value;
        }

        public SpriteRenderer Sprite(string name, int order) => _frames.Sprite(name, order);

        /// <summary>One drawn frame, the mover a step further: what the layers hold and what they would be drawn again with.</summary>
        public (int Held, int Rebuild) Frame(bool moveMover = true)
        {
            if (moveMover) Mover.Transform.Position += new Vector3(0.01f, 0f, 0f);
            int count = _frames.List();
            int held = Layers.Usable(_frames.Pass, count, _frames.Damage, Width, Size, out int rebuild);
            if (rebuild >= 0)
            {
                Layers.TargetFor(Width, Size);
                Layers.Built(_frames.Pass, rebuild, _frames.Damage);
                held = rebuild;
            }
            _frames.Drawn();
            return (held, rebuild);
        }

        public void Dispose()
        {
            Layers.Dispose();
            _frames.Dispose();
        }
    }

    [SkippableFact]
    public void The_run_at_the_back_that_stood_still_is_kept_and_used_again_while_the_mover_moves()
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            // Nothing is known to stand still before a frame was drawn.
            Assert.Equal((-1, -1), scene.Frame());
            // Back stood still; Front did too, but it lies in front of the mover.
            Assert.Equal((1, 1), scene.Frame());
            for (int i = 0; i < 5; i++) Assert.Equal((1, -1), scene.Frame());
            Assert.Equal(1, scene.Layers.Rebuilds);
            return 0;
        });
    }

    public static TheoryData<string> Invalidations => new(InvalidationCases.Keys);

    // Each change between frames after which the kept layers are not the picture's back any more.
    private static readonly Dictionary<string, Action<Scene>> InvalidationCases = new()
    {
        ["the back sprite moved"] = s => s.Back.Transform.Position += new Vector3(0.5f, 0f, 0f),
        ["the back sprite tinted"] = s => s.Back.Color = new Color(1f, 1f, 1f, 0.5f),
        ["the back sprite hidden"] = s => s.Back.Enabled = false,
        ["the back sprite destroyed"] = s => s.Back.SceneObject.Destroy(),
        ["a sprite added behind it"] = s => s.Sprite("Behind", -1),
        ["the mover sorted behind it"] = s => s.Mover.SortingOrder = -1,
        ["the camera moved"] = s => s.Camera.Transform.Position += new Vector3(0.5f, 0f, 0f),
        ["the background changed"] = s => s.Camera.Background = new Color(0.1f, 0.2f, 0.3f, 1f),
        ["the window resized"] = s => s.Width = Size / 2,
    };

    [SkippableTheory]
    [MemberData(nameof(Invalidations))]
    public void A_change_of_the_kept_layers_or_their_backdrop_is_not_covered_by_them(string change)
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            scene.Frame();
            Assert.Equal((1, 1), scene.Frame());
            InvalidationCases[change](scene);
            var (held, _) = scene.Frame();
            // Either not used, or drawn again this frame over what the picture is now.
            Assert.True(held < 0 || scene.Layers.Rebuilds == 2, $"{change}: the old layers were used (held {held})");
            return 0;
        });
    }

    [SkippableFact]
    public void Sprites_that_stop_moving_are_taken_in_once_the_layers_are_old_enough()
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            scene.Frame();
            Assert.Equal((1, 1), scene.Frame());
            (int Held, int Rebuild) last = default;
            for (int i = 0; i < StillLayers.RegrowAfterFrames; i++) last = scene.Frame(moveMover: false);
            Assert.Equal((3, 3), last);
            Assert.Equal(2, scene.Layers.Rebuilds);
            return 0;
        });
    }
}
