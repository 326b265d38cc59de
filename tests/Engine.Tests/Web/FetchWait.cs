using Engine.Web;

namespace Engine.Tests.Web;

internal static class FetchWait
{
    /// <summary>Polls like a frame loop would, bounded so a broken fetch fails the test instead of hanging it.</summary>
    public static HttpFetch Finish(this HttpFetch fetch, int timeoutMs = 10_000)
    {
        Assert.True(SpinWait.SpinUntil(() => fetch.IsDone, timeoutMs), $"fetch of {fetch.Url} did not finish");
        return fetch;
    }

    public static void Until(Func<bool> condition, string what, int timeoutMs = 10_000) =>
        Assert.True(SpinWait.SpinUntil(condition, timeoutMs), what);
}
