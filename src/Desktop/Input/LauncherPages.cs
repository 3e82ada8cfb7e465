// The launcher's home-screen pages as the player plays them: a page index that the wheel and
// the arrow keys step, and the wallpaper offset that glides to the page's position the way a
// launcher animates a page swipe. Reads: page steps and the frame's duration.
namespace Vesk.Desktop.Input;

internal sealed class LauncherPages
{
    /// <summary>How long a glide from one page position to the next takes, in seconds.</summary>
    public const float GlideSeconds = 0.3f;

    private float _from;
    private float _to;
    private float _elapsed = GlideSeconds;

    /// <summary>Starts at the middle page (the left one of the two middle pages for an even count).</summary>
    public LauncherPages(int pages)
    {
        if (pages < 1) throw new ArgumentOutOfRangeException(nameof(pages), pages, "A launcher has at least one page.");
        Pages = pages;
        JumpTo((pages - 1) / 2);
    }

    public int Pages { get; }

    /// <summary>The page the offset is at or gliding to.</summary>
    public int Page { get; private set; }

    /// <summary>The offset x now: 0 at the first page, 1 at the last, 0.5 when there is only one page.</summary>
    public float Offset { get; private set; }

    public bool IsGliding => _elapsed < GlideSeconds;

    /// <summary>The offset x of a page at rest.</summary>
    public float OffsetOf(int page) => Pages == 1 ? 0.5f : (float)Math.Clamp(page, 0, Pages - 1) / (Pages - 1);

    /// <summary>Moves by whole pages (negative to the left) and glides there from where the offset is now.</summary>
    public void Step(int pages)
    {
        int target = Math.Clamp(Page + pages, 0, Pages - 1);
        if (target == Page) return;
        Page = target;
        _from = Offset;
        _to = OffsetOf(target);
        _elapsed = 0f;
    }

    /// <summary>Puts the offset at a page at once, without gliding (the page is clamped to the pages there are).</summary>
    public void JumpTo(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        Offset = _from = _to = OffsetOf(Page);
        _elapsed = GlideSeconds;
    }

    /// <summary>Advances the glide by a frame's duration and returns the offset x.</summary>
    public float Advance(float seconds)
    {
        if (!IsGliding) return Offset;
        if (float.IsFinite(seconds) && seconds > 0f) _elapsed = Math.Min(GlideSeconds, _elapsed + seconds);
        float t = _elapsed / GlideSeconds;
        // Ease out: fast at the start, settling gently, as a page swipe looks.
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        Offset = _elapsed >= GlideSeconds ? _to : _from + (_to - _from) * eased;
        return Offset;
    }
}
