namespace Desktop.Tests.Rendering;

using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Vesk.Desktop.Rendering;
using Texture = Corvane.Engine.Rendering.Texture;

/// <summary>
/// A sprite's drawn area is the part of its quad over the texels that show, one texel wider for
/// filtering, mirrored with its flips; a sprite whose texels show nothing has none.
/// </summary>
public sealed class SeenTexelsTests
{
    // 10 x 10 pixels, at one pixel a unit and centred: the quad spans -5..5 each way. Only
    // columns 1..2 of rows 2..3 show: with a texel more each way, columns 0..3 and rows 1..4.
    private static Texture Patch()
    {
        var texture = new Texture(10, 10);
        for (int y = 2; y <= 3; y++)
            for (int x = 1; x <= 2; x++)
                texture.SetPixel(x, y, new Color32(200, 100, 50, 40));
        return texture;
    }

    private static SpriteRenderer Renderer(Sprite sprite, bool flipX = false, bool flipY = false)
    {
        var world = new World();
        var renderer = world.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;
        return renderer;
    }

    [Fact]
    public void The_box_holds_the_pixels_with_any_alpha_and_follows_the_texture_version()
    {
        var texture = Patch();
        Assert.Equal(new SeenTexels.Box(1, 2, 3, 4), SeenTexels.Of(texture));
        texture.SetPixel(9, 9, new Color32(0, 0, 0, 1));
        // Pixels changed as the engine changes them: the version grows with them.
        texture.MarkChanged();
        Assert.Equal(new SeenTexels.Box(1, 2, 10, 10), SeenTexels.Of(texture));
        Assert.True(SeenTexels.Of(new Texture(4, 4)).IsEmpty);
    }

    // The scan goes four pixels at a time from each end of a row: every place of the pixels that
    // show, in rows of every length around those steps, must still be found.
    [Fact]
    public void The_first_and_last_pixels_that_show_are_found_wherever_they_lie_in_a_row()
    {
        for (int width = 1; width <= 13; width++)
        {
            Assert.Equal(-1, SeenTexels.FirstShowing(new uint[width]));
            Assert.Equal(-1, SeenTexels.LastShowing(new uint[width]));
            for (int a = 0; a < width; a++)
                for (int b = a; b < width; b++)
                {
                    var row = new uint[width];
                    // Alpha 1 alone, and a pixel of colour without alpha between that must not count.
                    row[a] = row[b] = Pixel(0, 0, 0, 1);
                    if (a + 1 < b) row[a + 1] = Pixel(255, 255, 255, 0);
                    Assert.True(SeenTexels.FirstShowing(row) == a && SeenTexels.LastShowing(row) == b, $"width {width}, pixels at {a} and {b}");
                }
        }
    }

    [Fact]
    public void The_box_of_random_textures_is_the_one_a_look_at_every_pixel_finds()
    {
        var random = new Random(5);
        for (int n = 0; n < 40; n++)
        {
            var texture = new Texture(random.Next(1, 40), random.Next(1, 12));
            int showing = random.Next(0, 6);
            for (int i = 0; i < showing; i++)
                texture.SetPixel(random.Next(texture.Width), random.Next(texture.Height), new Color32(9, 9, 9, (byte)random.Next(1, 256)));
            Assert.Equal(EveryPixelBox(texture), SeenTexels.Of(texture));
        }
    }

    private static uint Pixel(byte r, byte g, byte b, byte a) => BitConverter.ToUInt32([r, g, b, a]);

    private static SeenTexels.Box EveryPixelBox(Texture texture)
    {
        int left = int.MaxValue, top = int.MaxValue, right = 0, bottom = 0;
        for (int y = 0; y < texture.Height; y++)
            for (int x = 0; x < texture.Width; x++)
                if (texture.Pixels[(y * texture.Width + x) * 4 + 3] != 0)
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x + 1), y + 1);
        return right > 0 ? new SeenTexels.Box(left, top, right, bottom) : new SeenTexels.Box(0, 0, 0, 0);
    }

    public static TheoryData<string, bool, bool, Vector2, Vector2> Flips => new()
    {
        // Texture rows count from the top, the quad's y from the bottom.
        { "as drawn", false, false, new Vector2(-5f, 0f), new Vector2(-1f, 4f) },
        { "flipped across", true, false, new Vector2(1f, 0f), new Vector2(5f, 4f) },
        { "flipped upside down", false, true, new Vector2(-5f, -4f), new Vector2(-1f, 0f) },
        { "both", true, true, new Vector2(1f, -4f), new Vector2(5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void The_seen_quad_lies_over_the_texels_that_show(string name, bool flipX, bool flipY, Vector2 min, Vector2 max)
    {
        var quad = SpriteRenderPass.SeenQuadOf(Renderer(new Sprite(Patch(), pixelsPerUnit: 1f), flipX, flipY));
        Assert.True(quad is not null, name);
        var q = quad.Value;
        Assert.True(Near(q.BottomLeft, min) && Near(q.TopRight, max) && Near(q.TopLeft, new Vector2(min.X, max.Y)) && Near(q.BottomRight, new Vector2(max.X, min.Y)),
            $"{name}: {q}");
    }

    [Fact]
    public void A_sprite_whose_texels_show_nothing_has_no_seen_quad()
    {
        Assert.Null(SpriteRenderPass.SeenQuadOf(Renderer(new Sprite(new Texture(8, 8), pixelsPerUnit: 1f))));
        // A part of an atlas away from the texels that show (and their filtering texel).
        Assert.Null(SpriteRenderPass.SeenQuadOf(Renderer(new Sprite(Patch(), new PixelRect(5, 0, 5, 10), pixelsPerUnit: 1f))));
    }

    private static bool Near(Vector3 p, Vector2 q) => MathF.Abs(p.X - q.X) < 1e-4f && MathF.Abs(p.Y - q.Y) < 1e-4f;
}
