namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Texture = Corvane.Engine.Rendering.Texture;

/// <summary>
/// The still layers kept between moving things: the run that stood still over the sprites moving
/// just above the back layers, used only where nothing at or below it changed since it was drawn,
/// and only while that run and the backdrop are as they were.
/// </summary>
[Collection("Graphics device")]
public sealed class UpperStillLayersTests
{
    private const int Size = 128;
    private readonly GraphicsDeviceFixture _gpu;

    public UpperStillLayersTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>
    /// Back (order 0, the whole view) and Middle (order 2) stand still; Low (order 1, at the left)
    /// moves under Middle, High (order 3, at the right) moves over it.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly ListedFrames _frames;
        private readonly StillLayers _lower;
        public readonly SpriteRenderer Back, Low, Middle, High;
        public readonly UpperStillLayers Layers;

        public Scene(GraphicsDevice device)
        {
            _frames = new ListedFrames(device, Size);
            Camera.Orthographic = true;
            Camera.OrthographicSize = 1f;
            Back = Sprite("Back", 0, new Vector3(0f, 0f, 0f), 60f);
            Low = Sprite("Low", 1, new Vector3(-0.6f, 0f, 0f), 2f);
            Middle = Sprite("Middle", 2, new Vector3(0f, 0f, 0f), 60f);
            High = Sprite("High", 3, new Vector3(0.6f, 0f, 0f), 2f);
            _frames.World.Step(0f);
            _lower = new StillLayers(device);
            Layers = new UpperStillLayers(device);
        }

        public Camera Camera => _frames.Camera;

        public int Width
        {
            get => _frames.Width;
            set => _frames.Width = value;
        }

        // A square of 4 texture pixels at 100 a unit, scaled: 0.04 units a side times the scale.
        public SpriteRenderer Sprite(string name, int order, Vector3 position, float scale)
        {
            var renderer = _frames.Sprite(name, order);
            renderer.Transform.Position = position;
            renderer.Transform.LocalScale = new Vector3(scale, scale, 1f);
            return renderer;
        }

        /// <summary>Low's and High's window areas, roughly (the view is 2 units over 128 pixels, centred).</summary>
        public static Rectangle LowArea => new(20, 58, 12, 12);
        public static Rectangle HighArea => new(96, 58, 12, 12);

        /// <summary>One drawn frame, Low and High a step further: where the sprites drawn over the layers start (-1: not used).</summary>
        public int Frame(bool forget = false)
        {
            Low.Transform.Position += new Vector3(0f, 0.001f, 0f);
            High.Transform.Position += new Vector3(0f, 0.001f, 0f);
            int count = _frames.List();
            var (pass, damage) = (_frames.Pass, _frames.Damage);
            int lower = _lower.Usable(pass, count, damage, Width, Size, out int rebuild);
            if (rebuild >= 0)
            {
                _lower.TargetFor(Width, Size);
                _lower.Built(pass, rebuild, damage);
                lower = rebuild;
            }
            int upper = -1, from = 0, to = 0;
            if (lower >= 0) upper = Layers.Usable(pass, count, damage, lower, Width, Size, out from, out to);
            if (to > 0)
            {
                Layers.TargetFor(Width, Size);
                Layers.Built(pass, from, to, damage, Width, Size);
                upper = to;
            }
            _frames.Drawn(known: !forget);
            return upper;
        }

        public void Dispose()
        {
            Layers.Dispose();
            _lower.Dispose();
            _frames.Dispose();
        }
    }

    [SkippableFact]
    public void The_run_over_the_low_mover_is_kept_and_matches_only_where_nothing_below_it_changed()
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            // Nothing is known to stand still before a frame was drawn.
            Assert.Equal(-1, scene.Frame());
            // Back is the back layers; Middle, over the moving Low, is the run kept: High is drawn over it.
            Assert.Equal(3, scene.Frame());
            for (int i = 0; i < 5; i++) Assert.Equal(3, scene.Frame());
            Assert.Equal(1, scene.Layers.Rebuilds);
            Assert.False(scene.Layers.MatchesIn(Scene.LowArea), "Low moved under the kept layers, but they were used there");
            // High moves over them: that does not make them wrong.
            Assert.True(scene.Layers.MatchesIn(Scene.HighArea), "High lies over the kept layers, yet they were not used under it");
            Assert.True(scene.Layers.MatchesIn(new Rectangle(0, 0, Size, 16)), "nothing changed at the top, yet the kept layers were not used there");
            // A whole repaint uses them and then repaints where Low moved over the back layers.
            var mismatch = scene.Layers.Mismatch(Size, Size);
            Assert.NotNull(mismatch);
            Assert.Contains(mismatch.Rectangles.ToArray(), r => r.Intersects(Scene.LowArea));
            Assert.DoesNotContain(mismatch.Rectangles.ToArray(), r => r.Intersects(Scene.HighArea));
            return 0;
        });
    }

    public static TheoryData<string> Invalidations => new(InvalidationCases.Keys);

    // Each change between frames after which the kept layers are not the picture at the run's end any more.
    private static readonly Dictionary<string, Action<Scene>> InvalidationCases = new()
    {
        ["the kept sprite moved"] = s => s.Middle.Transform.Position += new Vector3(0.5f, 0f, 0f),
        ["the kept sprite tinted"] = s => s.Middle.Color = new Color(1f, 1f, 1f, 0.5f),
        ["the kept sprite hidden"] = s => s.Middle.Enabled = false,
        ["the kept sprite destroyed"] = s => s.Middle.SceneObject.Destroy(),
        ["the camera moved"] = s => s.Camera.Transform.Position += new Vector3(0.5f, 0f, 0f),
        ["the background changed"] = s => s.Camera.Background = new Color(0.1f, 0.2f, 0.3f, 1f),
        ["the window resized"] = s => s.Width = Size / 2,
    };

    [SkippableTheory]
    [MemberData(nameof(Invalidations))]
    public void A_change_of_the_kept_run_or_its_backdrop_is_not_covered_by_it(string change)
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            scene.Frame();
            Assert.Equal(3, scene.Frame());
            InvalidationCases[change](scene);
            int upper = scene.Frame();
            // Either not used, or drawn again this frame over what the picture is now.
            Assert.True(upper < 0 || scene.Layers.Rebuilds == 2, $"{change}: the old layers were used (from {upper})");
            return 0;
        });
    }

    [SkippableFact]
    public void A_frame_whose_changes_are_not_known_keeps_nothing()
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            scene.Frame();
            Assert.Equal(3, scene.Frame(forget: true));
            Assert.Equal(-1, scene.Frame());
            Assert.Null(scene.Layers.Picture);
            return 0;
        });
    }

    public static TheoryData<string> Mismatches => new(MismatchCases.Keys);

    // Each change at or below the run that leaves it in place, and the area the kept layers then no longer match.
    private static readonly Dictionary<string, (Action<Scene> Change, Rectangle Area)> MismatchCases = new()
    {
        // Sorted after Middle, at its order: drawn over the kept layers, but counted with them.
        ["a sprite added at the run's order"] = (s => s.Sprite("Added", 2, new Vector3(0f, 0.6f, 0f), 2f), new Rectangle(58, 20, 12, 12)),
        ["the high mover sorted behind the run"] = (s => s.High.SortingOrder = 1, Scene.HighArea),
    };

    [SkippableTheory]
    [MemberData(nameof(Mismatches))]
    public void A_change_at_or_below_the_run_makes_its_area_not_match(string change)
    {
        _gpu.Run(device =>
        {
            using var scene = new Scene(device);
            scene.Frame();
            Assert.Equal(3, scene.Frame());
            var (apply, area) = MismatchCases[change];
            apply(scene);
            Assert.True(scene.Frame() > 0, $"{change}: the run was not kept");
            Assert.False(scene.Layers.MatchesIn(area), $"{change}: the kept layers matched where it changed");
            Assert.True(scene.Layers.MatchesIn(new Rectangle(0, 0, Size, 16)), $"{change}: nothing changed at the top, yet the kept layers were not used there");
            return 0;
        });
    }
}
