// The launcher's pages as a player feature: the left and right arrow keys and the mouse wheel step
// a page, and before each engine step the host's wallpaper offset x is set to where the page
// glide is. The starting page comes from the command line (--page), else the middle page.
using Corvane.Engine;
using Microsoft.Xna.Framework.Input;
using Vesk.Desktop.Features;

namespace Vesk.Desktop.Input;

internal sealed class LauncherPagesFeature : IPlayerFeature
{
    /// <summary>Pages offered when no package could be loaded.</summary>
    public const int FallbackPages = 5;

    private readonly int? _startPage;
    private readonly WheelSteps _wheel = new();
    private World? _world;

    public LauncherPagesFeature(int? startPage = null) => _startPage = startPage;

    /// <summary>The pages once attached.</summary>
    public LauncherPages? Pages { get; private set; }

    public void Attach(PlayerContext context) => Bind(context.World, context.Package?.Pages ?? FallbackPages);

    /// <summary>Takes the world whose host offset it drives and the package's page count.</summary>
    public void Bind(World world, int pages)
    {
        _world = world;
        Pages = new LauncherPages(pages);
        if (_startPage is { } page)
        {
            if (page < 0 || page >= pages)
                world.Log.Warning($"Launcher page {page} does not exist (the package has pages 0 to {pages - 1}); starting on page {Math.Clamp(page, 0, pages - 1)}.");
            Pages.JumpTo(page);
        }
        // Before the first step, so an offset behaviour that registers in it starts on this page.
        world.Host.Offset = world.Host.Offset with { X = Pages.Offset };
    }

    /// <summary>Puts the pages on a page at once (a reload of the package comes back to the page it was on).</summary>
    public void JumpTo(int page)
    {
        if (Pages is null || _world is null) return;
        Pages.JumpTo(page);
        _world.Host.Offset = _world.Host.Offset with { X = Pages.Offset };
    }

    public void OnInput(PlayerInput input)
    {
        if (Pages is null) return;
        // Read the wheel every frame, so turns made while another feature held the mouse do not arrive later.
        int notches = _wheel.Take(input.Mouse.ScrollWheelValue);
        int steps = 0;
        if (!input.KeyboardClaimed)
        {
            if (input.WasKeyPressed(Keys.Right)) steps++;
            if (input.WasKeyPressed(Keys.Left)) steps--;
        }
        // Turning the wheel away from oneself goes back a page, as scrolling up goes back.
        if (!input.MouseClaimed && input.IsMouseInWindow) steps -= notches;
        if (steps != 0) Pages.Step(steps);
    }

    public void BeforeFrame(float frameSeconds)
    {
        if (Pages is null || _world is null) return;
        _world.Host.Offset = _world.Host.Offset with { X = Pages.Advance(frameSeconds) };
    }
}
