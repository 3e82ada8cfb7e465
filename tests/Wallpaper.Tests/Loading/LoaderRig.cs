// A headless world holding one WWWLoader, the wallpaper's class-level state reset first, and the
// world's web requests answered by an in-memory transport unless a test sets another. Loads
// complete on worker threads, so waiting steps frames while real time passes, bounded.
using Corvane.Common;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Requests;
using Corvane.Vesk;

namespace Wallpaper.Tests.Loading;

internal sealed class LoaderRig
{
    public LoaderRig()
    {
        WallpaperStaticState.ResetAll();
        Runner = new HeadlessRunner();
        Fetcher.Transport = Transport;
        Loader = Runner.World.CreateObject("Loader").AddComponent<WWWLoader>();
    }

    public HeadlessRunner Runner { get; }
    public WWWLoader Loader { get; }
    public InMemoryHttpTransport Transport { get; } = new();
    public UrlFetcher Fetcher => Runner.World.System<UrlFetcher>();

    /// <summary>The outcomes delivered, in order: (result, error message or null).</summary>
    public List<(object? Result, string? Error)> Outcomes { get; } = new();

    public WWWLoader.Callback<T> Record<T>() => (result, error) => Outcomes.Add((result, error?.Message));

    /// <summary>Steps frames until count outcomes arrived; fails after 20 s.</summary>
    public void WaitFor(int count)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Outcomes.Count < count)
        {
            if (DateTime.UtcNow > until) Assert.Fail($"{count} outcomes were awaited, {Outcomes.Count} arrived.");
            Runner.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames until no transfer is running, then a few more, so anything due has been delivered.</summary>
    public void Settle()
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Fetcher.Running > 0)
        {
            if (DateTime.UtcNow > until) Assert.Fail("Transfers were still running after 20 s.");
            Thread.Sleep(2);
        }
        Runner.Step(3);
    }
}
