/*
 * Checks how LauncherPagesFeature turns start pages, jumps, arrow keys and wheel notches into the
 * world's horizontal host offset. Attached binds a feature and feeds it one neutral frame; a test
 * then sends input through OnInput and calls Run, whose BeforeFrame calls carry the glide to its
 * end. Pages count from zero and sit at page / (pages - 1), so page 3 of 5 gives 0.75.
 */
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class LauncherPagesFeatureTests
{
    private readonly World _world = new();
    private readonly PlayerInputs _inputs = new();

    private LauncherPagesFeature Attached(int pages, int? startPage = null)
    {
        var feature = new LauncherPagesFeature(startPage);
        feature.Bind(_world, pages);
        // The first frame's wheel reading is where the wheel stands, not a turn.
        feature.OnInput(_inputs.Frame());
        return feature;
    }

    // Frames with no new input: the wheel stays where it is.
    private void Run(LauncherPagesFeature feature, int frames = 20)
    {
        for (int i = 0; i < frames; i++)
        {
            // The wheel value is a running total, so the last one is repeated; the default of 0
            // would read as a turn back. No keys are passed, so a key held before is let go here.
            feature.OnInput(_inputs.Frame(wheel: _inputs.Input.Mouse.ScrollWheelValue));
            feature.BeforeFrame(1f / 30f);
        }
    }

    /// <summary>
    /// Without a start page the feature takes the middle one: page 2 of 5, offset 0.5.
    /// </summary>
    [Theory]
    [InlineData(5, null, 0.5f)]
    [InlineData(5, 0, 0f)]
    [InlineData(5, 3, 0.75f)]
    [InlineData(3, 2, 1f)]
    public void The_host_offset_is_at_the_starting_page_before_the_first_step(int pages, int? start, float offset)
    {
        Attached(pages, start);
        Assert.Equal(offset, _world.Host.Offset.X, 5);
    }

    [Theory]
    [InlineData(5, 1, 1, 0.25f)]
    [InlineData(5, 7, 4, 1f)]
    [InlineData(3, -2, 0, 0f)]
    public void A_jump_puts_the_page_and_the_host_offset_there_at_once(int pages, int page, int expectedPage, float offset)
    {
        // As after a reload: the feature is bound afresh (on its start page), then sent back.
        var feature = Attached(pages);
        // Pages outside the range are clamped: 7 becomes 4 and -2 becomes 0. The three frames run
        // afterwards show that no glide pulls the offset away again.
        feature.JumpTo(page);
        Assert.Equal(expectedPage, feature.Pages!.Page);
        Assert.Equal(offset, _world.Host.Offset.X, 5);
        Run(feature, 3);
        Assert.Equal(offset, _world.Host.Offset.X, 5);
    }

    [Fact]
    public void A_starting_page_that_does_not_exist_is_clamped_with_a_warning()
    {
        var log = new Corvane.Engine.Diagnostics.MemoryLogSink();
        // The sink must be added before Attached, since the warning is logged while the feature is
        // being set up.
        _world.Log.AddSink(log);
        var feature = Attached(5, 9);
        Assert.Equal(4, feature.Pages!.Page);
        Assert.Equal(1f, _world.Host.Offset.X, 5);
        Assert.Contains(log.Entries, e => e.Text.Contains("page 9", StringComparison.Ordinal));
    }

    [Fact]
    public void Arrow_keys_step_one_page_each_press_and_the_offset_glides_there()
    {
        var feature = Attached(5);
        feature.OnInput(_inputs.Frame(keys: Keys.Right));
        feature.BeforeFrame(0.05f);
        float during = _world.Host.Offset.X;
        Assert.InRange(during, 0.5f, 0.75f);
        // InRange accepts its end points, so this is what proves that the glide has begun.
        Assert.NotEqual(0.5f, during);
        // Holding the key is one press; the glide ends on the next page.
        Run(feature, frames: 15);
        Assert.Equal(0.75f, _world.Host.Offset.X, 5);
        feature.OnInput(_inputs.Frame(keys: Keys.Left));
        // The frame without keys makes the second Left a new press. Two presses before any
        // BeforeFrame add up: page 3 goes to page 1, offset 0.25.
        feature.OnInput(_inputs.Frame());
        feature.OnInput(_inputs.Frame(keys: Keys.Left));
        Run(feature);
        Assert.Equal(0.25f, _world.Host.Offset.X, 5);
    }

    /// <summary>
    /// A notch is 120: -120 goes one page right, 240 goes two left to page 0, and the half notch of
    /// 60 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(-120, 0.75f)]
    [InlineData(240, 0f)]
    [InlineData(60, 0.5f)]
    public void The_wheel_pages_by_notches_away_from_the_user_going_left(int turn, float offset)
    {
        var feature = Attached(5);
        feature.OnInput(_inputs.Frame(wheel: turn));
        Run(feature);
        Assert.Equal(offset, _world.Host.Offset.X, 5);
    }

    [Fact]
    public void Keys_and_wheel_held_by_another_feature_do_not_page()
    {
        var feature = Attached(5);
        var input = _inputs.Frame(wheel: -120, keys: Keys.Right);
        // Both claims have to be made before OnInput sees the frame. The offset still being 0.5
        // after Run shows that the claimed turn is not made up for later.
        input.ClaimKeyboard();
        input.ClaimMouse();
        feature.OnInput(input);
        Run(feature);
        Assert.Equal(0.5f, _world.Host.Offset.X, 5);
    }

    [Fact]
    public void The_vertical_offset_is_left_as_it_is()
    {
        var feature = Attached(5);
        _world.Host.Offset = new System.Numerics.Vector2(0.5f, 0.2f);
        feature.OnInput(_inputs.Frame(keys: Keys.Right));
        Run(feature);
        Assert.Equal(0.2f, _world.Host.Offset.Y, 5);
    }
}
