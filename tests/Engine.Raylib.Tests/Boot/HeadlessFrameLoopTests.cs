using System.Diagnostics;
using Engine.Web;
using Game;

namespace Engine.Raylib.Tests.Boot;

public sealed class HeadlessFrameLoopTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "frame-wake-" + Guid.NewGuid().ToString("N"));

    public HeadlessFrameLoopTests() => File.WriteAllText(file, "body");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void A_fetch_that_ends_runs_the_next_frame_before_the_period_is_out()
    {
        // One frame every ten seconds: a frame that comes sooner was woken by the fetch.
        var loop = new HeadlessFrameLoop(targetFps: 0.1);
        HttpFetch? fetch = null;
        var watch = new Stopwatch();
        int frames = 0;
        bool doneAtSecondFrame = false;

        loop.Run(_ =>
        {
            frames++;
            if (frames == 1)
            {
                watch.Start();
                fetch = HttpFetch.Get(new Uri(file).AbsoluteUri);
                return true;
            }

            // A frame woken by something else before the fetch ended waits again.
            doneAtSecondFrame = fetch!.IsDone;
            return !doneAtSecondFrame && watch.Elapsed < TimeSpan.FromSeconds(30);
        });

        Assert.True(doneAtSecondFrame);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the frame after the fetch came {watch.Elapsed} later");
        Assert.True(fetch!.Succeeded);
    }
}
