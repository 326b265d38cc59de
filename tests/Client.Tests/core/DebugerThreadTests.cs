using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

/// <summary>The console fed by the real engine log, whose main-thread callback gets other threads' messages a frame late.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DebugerThreadTests : IDisposable
{
    private readonly EngineRig rig = new();
    private readonly LogHandler callback = Debuger.OnSystemLog;

    public DebugerThreadTests()
    {
        // The echo must reach the engine itself, not a test capture.
        rig.Log.Dispose();
        Debuger.ResetForTests();
        Debuger.Settings = new DebugerSettings { Prefs = new MemoryPrefsStore(), SaveFolder = rig.DataFolder, AppIdentifier = "test.app" };
        // One subscription, as the launcher makes: a launcher another test left alive would be a second one.
        for (int i = 0; i < 8; i++)
            Log.MessageLogged -= callback;
        Log.MessageLogged += callback;
        rig.Step();
    }

    public void Dispose()
    {
        Log.MessageLogged -= callback;
        Debuger.ResetForTests();
        rig.Dispose();
    }

    private static string[] Shown()
    {
        Debuger.Instance!.OnWindowPass();
        return Debuger.Instance.Entries.Select(e => e.msg).ToArray();
    }

    [Fact]
    public void A_log_call_from_a_worker_is_collected_once_though_its_echo_comes_back_a_frame_later()
    {
        Debuger.SetWorking();
        var worker = new Thread(() =>
        {
            Debuger.Log("from worker");
            Debuger.Wrn("warned from worker");
            Debuger.Err("failed on worker");
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Debuger.Log("on main");

        rig.Step(2);
        Assert.Equal(["from worker", "warned from worker", "failed on worker", "on main"], Shown());
    }

    [Fact]
    public void An_engine_message_from_a_worker_that_only_looks_like_an_echo_is_still_collected()
    {
        Debuger.SetWorking();
        var worker = new Thread(() =>
        {
            Debuger.Log("same text");
            Log.Info("same text");
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Debuger.Log("between");

        rig.Step(2);
        Assert.Equal(["same text", "between", "same text"], Shown());
    }
}
