/*
 * Checks OutLog, which captures log messages in a short in-memory ring and in a queue that is
 * written to a file once per frame. Tests log through the engine's Log, step the rig to trigger a
 * write and then inspect the ring, the waiting lines or the file. The buffers and the size cap are
 * static, so they are reset around each test.
 */
using System.Text;
using Client.Tests.Core;
using Client.Tv;
using Engine.Runtime;
using Engine.Scene;
using QuorvSDK;

namespace Client.Tests.Tv;

[Collection(ProcessWideState.Name)]
public sealed class OutLogTests : IDisposable
{
    private readonly TvRig rig = new();
    private readonly string file;

    public OutLogTests()
    {
        OutLog.mLines.Clear();
        OutLog.mWriteTxt.Clear();
        file = Path.Combine(rig.Player.App.DataFolder, OutLog.FileName);
    }

    public void Dispose()
    {
        OutLog.MaxFileBytes = OutLog.DefaultMaxFileBytes;
        rig.Dispose();
        // The buffers are cleared after the rig is disposed, so lines logged during its shutdown
        // do not reach the next test.
        OutLog.mLines.Clear();
        OutLog.mWriteTxt.Clear();
    }

    [Fact]
    public void The_ring_keeps_the_last_21_entries_counting_messages_and_stack_traces_apart()
    {
        Start();
        OutLog.mLines.Clear();

        for (var i = 1; i <= 30; i++) Log.Warning("m" + i);

        // Each warning adds two entries, its text and an empty stack trace, making 60. The last 21
        // are the empty trace of m20 followed by the ten pairs m21 to m30.
        var expected = Enumerable.Range(1, 30).SelectMany(i => new[] { "m" + i, "" }).TakeLast(21);
        Assert.Equal(expected, OutLog.Lines());
        OutLog.Log("a", 1, null, 2.5);
        Assert.Equal("a, 1, , 2.5", OutLog.Lines()[^1]);
    }

    [Fact]
    public void A_start_empties_the_file_and_later_messages_reach_it_once_per_frame_in_order_after_one_mark()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "old run\n");
        Log.Warning("before the first frame");
        var capture = new SceneObject("log").AddComponent<OutLog>();
        rig.Step();
        // The first frame deletes the file from the earlier run and does not create a new one;
        // that waits for the first captured line.
        Assert.False(File.Exists(file));
        Assert.Equal(file, capture.outpath);

        Log.Warning("one");
        Log.Warning("two");
        Assert.Equal(["one", "two"], OutLog.Waiting());
        Assert.False(File.Exists(file));
        rig.Step();
        Log.Warning("three");
        rig.Step();

        var bytes = File.ReadAllBytes(file);
        // The UTF-8 byte order mark is written when the file is created; the later append of
        // "three" must not add another, or the decoded text below would differ.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal("one\ntwo\nthree\n", Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
        Assert.Empty(OutLog.Waiting());
    }

    [Fact]
    public void Lines_logged_on_worker_threads_arrive_at_the_next_frame()
    {
        Start();
        var workers = Enumerable.Range(0, 8).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 50; i++) Log.Warning($"w{w}-{i}");
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        // Joining before the step means the 8 * 50 = 400 lines are queued when the frame writes
        // them. Order is checked per worker, since threads may interleave.
        foreach (var worker in workers) worker.Join();
        rig.Step(2);

        var lines = File.ReadAllLines(file);
        Assert.Equal(400, lines.Count(l => l.StartsWith('w')));
        for (var w = 0; w < 8; w++)
        {
            var mine = lines.Where(l => l.StartsWith($"w{w}-", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"w{w}-{i}"), mine);
        }
    }

    [Fact]
    public void A_failing_write_keeps_its_lines_and_is_retried_later_without_throwing_every_frame()
    {
        var capture = Start();
        // A directory at the file's path makes the write fail. Start has already removed the file,
        // so the directory can be created.
        Directory.CreateDirectory(file);
        Log.Warning("kept");
        rig.Step(3);
        Assert.Equal(["kept"], OutLog.Waiting());
        Assert.DoesNotContain(rig.Log.Lines, l => l.Kind == LogKind.Exception);

        Directory.Delete(file);
        // The three short frames above did not clear the queue; one frame of 1.5 seconds is long
        // enough for the retry to come due.
        rig.Step(1, delta: 1.5);
        Assert.Empty(OutLog.Waiting());
        Assert.Equal(["kept"], File.ReadAllLines(file).Where(l => l == "kept"));
        Assert.True(capture.IsActiveAndEnabled);
    }

    [Fact]
    public void The_file_starts_over_once_it_passes_its_cap()
    {
        Start();
        OutLog.MaxFileBytes = 64;
        for (var i = 0; i < 20; i++)
        {
            Log.Warning($"line {i:D2} padded to some length");
            rig.Step();
        }

        // A line takes 30 bytes with its newline, so the file grows 33, 63, 93 and then starts
        // over. The size is checked between writes, hence the 40 bytes of slack for the line that
        // crosses the cap.
        Assert.InRange(new FileInfo(file).Length, 1, 64 + 40);
        Assert.Equal(0xEF, File.ReadAllBytes(file)[0]);
        Assert.Contains("line 19 padded to some length", File.ReadAllText(file));
    }

    [Fact]
    public void The_platform_call_back_is_registered_and_what_arrives_is_logged()
    {
        var canvas = new SceneObject("_Canvas");
        canvas.AddComponent<TestAndroidJava>();
        rig.Step();

        Assert.Equal(("_Canvas", "pathData"), rig.Device.Tv.Registration);
        Assert.True(rig.Device.Tv.Push("{\"code\":\"4\"}"));
        // A pushed message is handled on a later frame, so the log is checked after a step.
        rig.Step();
        Assert.Contains("pathData  _test= {\"code\":\"4\"}", rig.Log.Of(LogKind.Error));
        canvas.GetComponent<TestAndroidJava>()!.pathData(null);
        Assert.Contains("pathData - test-str is null", rig.Log.Of(LogKind.Error));
    }

    /// <summary>
    /// Adds the component and runs one frame, so the old file is already gone when a test begins to
    /// log.
    /// </summary>
    private OutLog Start()
    {
        var capture = new SceneObject("log").AddComponent<OutLog>();
        rig.Step();
        return capture;
    }
}
