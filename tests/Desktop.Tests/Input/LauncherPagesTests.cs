/*
 * Checks the page arithmetic and the glide of LauncherPages without a world or input. Step and
 * JumpTo choose a page within the range; JumpTo lands at once, while Step starts an eased glide
 * that Advance moves on by the frame time. Page p of n rests at p / (n - 1), and a lone page rests
 * at 0.5.
 */
using Vesk.Desktop.Input;

namespace Desktop.Tests.Input;

public sealed class LauncherPagesTests
{
    [Theory]
    [InlineData(5, 2, 0.5f)]
    [InlineData(4, 1, 1f / 3f)]
    [InlineData(2, 0, 0f)]
    [InlineData(1, 0, 0.5f)]
    public void Starts_at_the_middle_page_at_rest(int pages, int page, float offset)
    {
        var launcher = new LauncherPages(pages);
        // With an even count the lower of the two middle pages is taken: 4 pages start on page 1,
        // at 1/3.
        Assert.Equal(page, launcher.Page);
        Assert.Equal(offset, launcher.Offset, 5);
        Assert.False(launcher.IsGliding);
    }

    [Theory]
    [InlineData(5, 0, 0f)]
    [InlineData(5, 1, 0.25f)]
    [InlineData(5, 4, 1f)]
    [InlineData(3, 2, 1f)]
    [InlineData(5, -3, 0f)]
    [InlineData(5, 9, 1f)]
    public void A_page_rests_at_its_share_of_the_offset(int pages, int page, float offset)
    {
        var launcher = new LauncherPages(pages);
        launcher.JumpTo(page);
        Assert.Equal(offset, launcher.Offset, 5);
        // Advancing a full second without a change shows that a jump leaves no glide behind.
        Assert.Equal(offset, launcher.Advance(1f), 5);
    }

    [Fact]
    public void A_step_glides_eased_and_arrives_after_the_glide_time()
    {
        var launcher = new LauncherPages(5);
        launcher.Step(1);
        Assert.Equal(3, launcher.Page);
        Assert.True(launcher.IsGliding);
        float previous = 0.5f;
        // The largest float lets the first frame pass the slowing check, as it has no step before
        // it.
        float previousStep = float.MaxValue;
        // Ten equal frames cover the glide; each moves forward, by less than the one before.
        for (int frame = 0; frame < 10; frame++)
        {
            float now = launcher.Advance(LauncherPages.GlideSeconds / 10f);
            Assert.True(now > previous, $"frame {frame}: {now} did not move on from {previous}");
            // The small allowance absorbs float rounding. The first tenth covers 1 - 0.9^3 = 0.271
            // of the way, from 0.5 to about 0.568, and later tenths cover less.
            Assert.True(now - previous < previousStep + 1e-6f, $"frame {frame} sped up");
            previousStep = now - previous;
            previous = now;
        }
        Assert.Equal(0.75f, launcher.Offset, 5);
        Assert.False(launcher.IsGliding);
    }

    [Fact]
    public void Halfway_through_the_glide_the_ease_out_has_covered_most_of_the_way()
    {
        var launcher = new LauncherPages(5);
        launcher.Step(-2);
        float half = launcher.Advance(LauncherPages.GlideSeconds / 2f);
        // 1 - (1 - 0.5)^3 = 0.875 of the way from 0.5 to 0.
        Assert.Equal(0.5f - 0.5f * 0.875f, half, 4);
    }

    [Fact]
    public void A_new_step_during_a_glide_starts_from_where_the_offset_is()
    {
        var launcher = new LauncherPages(5);
        launcher.Step(1);
        float mid = launcher.Advance(0.1f);
        launcher.Step(1);
        Assert.Equal(4, launcher.Page);
        float next = launcher.Advance(0.001f);
        // The second step must not jump to the 0.75 of the page it was heading for, nor back to
        // 0.5; a millisecond may move the offset by a hundredth at most.
        Assert.InRange(next, mid, mid + 0.01f);
        // This is more time than the glide has left, so it also shows that the offset stops at its
        // target.
        launcher.Advance(LauncherPages.GlideSeconds);
        Assert.Equal(1f, launcher.Offset, 5);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(0, -1)]
    public void Stepping_past_the_end_stays_at_rest(int page, int step)
    {
        var launcher = new LauncherPages(5);
        launcher.JumpTo(page);
        launcher.Step(step);
        Assert.Equal(page, launcher.Page);
        // The step is clamped to the page already shown, so there is no distance to glide.
        Assert.False(launcher.IsGliding);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_frame_time_that_is_not_a_duration_does_not_move_the_glide(float seconds)
    {
        var launcher = new LauncherPages(5);
        launcher.Step(1);
        // The target page has already changed, but the offset waits at 0.5 for a usable frame
        // time.
        Assert.Equal(0.5f, launcher.Advance(seconds), 5);
        Assert.True(launcher.IsGliding);
    }

    /// <summary>
    /// With no pages there is nothing to rest on, so the constructor throws instead of clamping the
    /// count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_launcher_needs_a_page(int pages) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LauncherPages(pages));
}
