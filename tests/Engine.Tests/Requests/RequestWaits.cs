// Waiting for a URL request in a test: its transfer runs on a worker thread, so the test polls,
// bounded in time, instead of stepping frames.
using Corvane.Engine.Requests;

namespace Engine.Tests.Requests;

internal static class RequestWaits
{
    public static UrlRequest Done(this UrlRequest request, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until) Assert.Fail($"{request} did not finish within {seconds} s.");
            Thread.Sleep(5);
        }
        return request;
    }
}
