using Desktop.Tests.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Playlists;

namespace Desktop.Tests.Playlists;

/// <summary>
/// The kept picture over the new scene on a real device: its share falls with the fade's time, it is
/// gone when the fade ends, and a switch during a fade keeps the blend as the next old picture.
/// The device's window is 64 x 64; the pictures are plain colours.
/// </summary>
[Collection("Graphics device")]
public sealed class CrossFadeTests
{
    private readonly GraphicsDeviceFixture _gpu;

    public CrossFadeTests(GraphicsDeviceFixture gpu) => _gpu = gpu;

    /// <summary>The centre after clearing to the new scene's colour and drawing the fade over it.</summary>
    private static Color Over(GraphicsDevice device, CrossFade fade, Color scene)
    {
        using var target = new RenderTarget2D(device, 64, 64);
        device.SetRenderTarget(target);
        device.Clear(scene);
        fade.Draw(64, 64);
        device.SetRenderTarget(null);
        var pixels = new Color[64 * 64];
        target.GetData(pixels);
        return pixels[32 * 64 + 32];
    }

    private static void Fill(GraphicsDevice device, RenderTarget2D target, Color colour)
    {
        device.SetRenderTarget(target);
        device.Clear(colour);
        device.SetRenderTarget(null);
    }

    private static void Near(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3, $"expected about {expected}, found {actual}");

    [SkippableFact]
    public void The_old_pictures_share_falls_with_the_time_and_the_picture_is_gone_at_the_end()
    {
        _gpu.Run(device =>
        {
            using var fade = new CrossFade(device);
            fade.Keep(target => Fill(device, target, new Color(200, 0, 0)), seconds: 2);

            Near(new Color(200, 0, 0), Over(device, fade, new Color(0, 0, 200)));
            fade.Advance(0.5);
            Assert.Equal(0.75f, fade.Opacity, 3);
            Near(new Color(150, 0, 50), Over(device, fade, new Color(0, 0, 200)));
            fade.Advance(1.0);
            Near(new Color(50, 0, 150), Over(device, fade, new Color(0, 0, 200)));
            fade.Advance(0.5);
            Assert.False(fade.IsRunning);
            Assert.Equal(0f, fade.Opacity);
            Near(new Color(0, 0, 200), Over(device, fade, new Color(0, 0, 200)));
            return 0;
        });
    }

    [SkippableFact]
    public void A_switch_during_a_fade_keeps_the_blend_on_screen_as_the_next_old_picture()
    {
        _gpu.Run(device =>
        {
            using var fade = new CrossFade(device);
            fade.Keep(target => Fill(device, target, new Color(200, 0, 0)), seconds: 1);
            fade.Advance(0.5);

            // What the player draws for the kept frame: the scene of the moment with the fade over it.
            fade.Keep(target =>
            {
                device.SetRenderTarget(target);
                device.Clear(new Color(0, 200, 0));
                fade.Draw(64, 64);
                device.SetRenderTarget(null);
            }, seconds: 1);

            Assert.True(fade.IsRunning);
            Assert.Equal(1f, fade.Opacity);
            Near(new Color(100, 100, 0), Over(device, fade, new Color(0, 0, 200)));
            return 0;
        });
    }
}
