/*
 * Checks the test that decides whether a frame must be drawn again. A FrameFingerprint is filled
 * from a scene, marked as drawn, filled again and asked whether it differs from what was drawn.
 * The order matters: Begin starts a new take, SceneFingerprint.Add fills it, and MarkDrawn makes
 * the current take the one later takes are compared with. The nested scene class supplies a small
 * world, and a table of named changes covers what has to cause a new draw. The remaining tests
 * cover what must not cause one, and a failed draw.
 */
namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Rendering;

public sealed class FrameFingerprintTests
{
    /// <summary>A small still scene: a camera, a parent with a sprite under it, a mesh and a text.</summary>
    private sealed class Still
    {
        public readonly World World = new();
        public readonly Camera Camera;
        public readonly SceneObject Parent;
        public readonly SpriteRenderer Sprite;
        public readonly MeshRenderer Mesh;
        public readonly TextElement Text;
        public readonly Texture Texture = Texture.Solid(2, 2, new Color32(10, 20, 30));
        /// <summary>
        /// Passed to the fingerprint at each take, so a case can resize the window by changing this
        /// field alone, without touching the world's screen.
        /// </summary>
        public int Width = 64;
        public int Height = 48;

        public Still()
        {
            World.Screen.SetSize(Width, Height);
            Camera = World.CreateObject("Camera").AddComponent<Camera>();
            Parent = World.CreateObject("Parent");
            Sprite = World.CreateObject("Sprite", Parent).AddComponent<SpriteRenderer>();
            Sprite.Sprite = new Sprite(Texture);
            Mesh = World.CreateObject("Mesh").AddComponent<MeshRenderer>();
            Text = World.CreateObject("Text").AddComponent<TextElement>();
            Text.Text = "Hello";
            // A step of zero seconds lets the new objects go through a first update without time
            // passing, so that the first take sees a scene that has settled.
            World.Step(0f);
        }

        /// <summary>
        /// Begin must come before Add, and each take covers the whole scene. Taking does not mark
        /// anything as drawn; the tests do that themselves.
        /// </summary>
        public void Take(FrameFingerprint print)
        {
            print.Begin();
            SceneFingerprint.Add(print, World, Width, Height);
        }
    }

    /// <summary>
    /// Runs the full cycle around one change. A first take must differ, since nothing has been
    /// drawn; a second take of the untouched scene must not, or a true result at the end would
    /// prove nothing. The last take is compared with the frame marked before the change.
    /// </summary>
    private static bool ChangedAfter(Action<Still> change)
    {
        var still = new Still();
        var print = new FrameFingerprint();
        still.Take(print);
        Assert.True(print.DiffersFromDrawn(), "nothing was drawn yet");
        print.MarkDrawn();
        still.Take(print);
        Assert.False(print.DiffersFromDrawn(), "an unchanged frame differs");
        change(still);
        still.Take(print);
        return print.DiffersFromDrawn();
    }

    /// <summary>
    /// The theory gets names and not the delegates, because the test runner can show and store
    /// strings as case names. Each name is looked up again when its case runs.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangesByName.Keys);

    /// <summary>
    /// Every entry makes one change that must be noticed, however small: a move of 0.001, an alpha
    /// of 0.99. Some are noticed without a different picture: a new sprite over the same texture,
    /// or a texture marked as changed with no pixel written. To cover something newly drawn, add an
    /// entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<Still>> ChangesByName = new()
    {
        ["parent moved"] = s => s.Parent.Transform.LocalPosition = new Vector3(0.001f, 0f, 0f),
        ["parent turned"] = s => s.Parent.Transform.LocalEulerAngles = new Vector3(0f, 0f, 1f),
        ["parent scaled"] = s => s.Parent.Transform.LocalScale = new Vector3(1f, 2f, 1f),
        ["sprite tinted"] = s => s.Sprite.Color = new Color(1f, 1f, 1f, 0.99f),
        ["sprite flipped"] = s => s.Sprite.FlipY = true,
        ["sprite reordered"] = s => s.Sprite.SortingOrder = 3,
        ["sprite swapped"] = s => s.Sprite.Sprite = new Sprite(s.Texture),
        ["sprite hidden"] = s => s.Sprite.Enabled = false,
        ["texture pixels changed"] = s => s.Texture.MarkChanged(),
        ["mesh shape"] = s => s.Mesh.Shape = MeshShape.Sphere,
        ["mesh lit"] = s => s.Mesh.Lit = false,
        ["mesh textured"] = s => s.Mesh.Texture = s.Texture,
        ["camera size"] = s => s.Camera.OrthographicSize = 4f,
        ["camera projection"] = s => s.Camera.Orthographic = false,
        ["camera background"] = s => s.Camera.Background = Color.Black,
        ["camera moved"] = s => s.Camera.Transform.Position = new Vector3(0f, 1f, 0f),
        ["window resized"] = s => s.Width = 65,
        ["text changed"] = s => s.Text.Text = "Hello!",
        ["text moved"] = s => s.Text.Offset = new Vector2(1f, 0f),
        ["text hidden"] = s => s.Text.SceneObject.SetActive(false),
        ["own material tinted"] = s => s.Sprite.Material.SetColor("_Color", new Color(1f, 0.5f, 0.5f)),
        ["skybox chosen"] = s => s.World.Skybox = new Material("sky"),
        ["skybox recoloured"] = s =>
        {
            s.World.Skybox = new Material("sky");
            s.Take(new FrameFingerprint());
            s.World.Skybox.SetColor("_TopColor", Color.Black);
        },
        ["renderer added"] = s => s.World.CreateObject("More").AddComponent<SpriteRenderer>(),
        ["live particles"] = s =>
        {
            var particles = s.World.CreateObject("Sparks").AddComponent<ParticleSystem>();
            // The step comes before Emit, so the emitted particle is alive when the scene is taken
            // and no further time can end its life.
            s.World.Step(0.1f);
            particles.Emit(1);
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_what_is_drawn_makes_the_frame_differ(string change) =>
        Assert.True(ChangedAfter(ChangesByName[change]), change);

    [Fact]
    public void Values_written_again_unchanged_keep_the_frame_as_drawn()
    {
        // Writes the values the scene already holds, then lets a tenth of a second pass. Neither
        // the act of writing nor the passing of time may count as a change; if either did, a still
        // scene would be drawn without end.
        Assert.False(ChangedAfter(s =>
        {
            s.Sprite.Color = Color.White;
            s.Parent.Transform.LocalPosition = Vector3.Zero;
            // Another string of the same characters is the same text.
            s.Text.Text = new string("Hello".AsSpan());
            s.World.Step(0.1f);
        }));
    }

    [Fact]
    public void A_particle_system_without_live_particles_keeps_the_frame_still()
    {
        var still = new Still();
        var particles = still.World.CreateObject("Sparks").AddComponent<ParticleSystem>();
        // Stopped before the first step with time in it, so that no particle is emitted. The count
        // is asserted next, because a live particle would make the frame differ.
        particles.Stop();
        still.World.Step(0.1f);
        Assert.Equal(0, particles.ParticleCount);
        var print = new FrameFingerprint();
        still.Take(print);
        print.MarkDrawn();
        still.World.Step(0.1f);
        still.Take(print);
        Assert.False(print.DiffersFromDrawn());
    }

    [Fact]
    public void A_frame_that_failed_to_draw_is_drawn_next_time_whatever_it_holds()
    {
        var still = new Still();
        var print = new FrameFingerprint();
        still.Take(print);
        print.MarkDrawn();
        // Forget drops the drawn frame, so even an identical scene differs on the next take.
        // Without it, a draw that failed after being marked would leave the wrong picture up until
        // something moved.
        print.Forget();
        still.Take(print);
        Assert.True(print.DiffersFromDrawn());
    }

    [Fact]
    public void A_frame_is_compared_with_the_last_one_drawn_not_with_the_last_one_skipped()
    {
        var still = new Still();
        var print = new FrameFingerprint();
        still.Take(print);
        print.MarkDrawn();
        // Moved and moved back without a draw between: the screen still shows the right picture.
        still.Parent.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // This take differs but is deliberately not marked as drawn, which is what a skipped frame
        // looks like. If a take replaced the drawn frame by itself, the return to the start below
        // would wrongly count as a change.
        still.Take(print);
        Assert.True(print.DiffersFromDrawn());
        still.Parent.Transform.LocalPosition = Vector3.Zero;
        still.Take(print);
        Assert.False(print.DiffersFromDrawn());
    }
}
