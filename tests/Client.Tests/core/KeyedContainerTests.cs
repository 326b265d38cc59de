/*
 * Checks the lookup and ordering rules of the two keyed containers, Map and
 * NoneBlockingSequenceQueue. Each test fills its own container, but the log level and the log
 * capture are process-wide. The constructor therefore opens all levels so that the duplicate-key
 * error gets written, and Dispose puts the saved level back.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class KeyedContainerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the level from before it
    /// is raised.
    /// </summary>
    private readonly Logger.Level _savedLevel = Logger.CurLevel;
    private readonly LogCapture _log = new();

    public KeyedContainerTests() => Logger.CurLevel = Logger.Level.All;

    public void Dispose()
    {
        Logger.CurLevel = _savedLevel;
        _log.Dispose();
    }

    [Fact]
    public void Map_reads_missing_keys_as_default_and_keeps_the_last_value()
    {
        var map = new Map<string, string>();
        Assert.Null(map.get("none"));
        map.add("k", "1");
        map.add("k", "2");
        map.remove("missing");
        Assert.Equal("2", map.get("k"));
        Assert.True(map.containsValue("2"));
        Assert.Equal(1, map.Count);

        var pairs = new List<string>();
        map.runAction((k, v) => pairs.Add(k + "=" + v));
        Assert.Equal(new[] { "k=2" }, pairs);
    }

    [Fact]
    public void Queue_keeps_order_and_refuses_a_key_already_queued()
    {
        var queue = new NoneBlockingSequenceQueue<string, string>();
        queue.add("a", "A");
        queue.add("b", "B");
        queue.add("c", "C");
        // The refused add changes neither value nor place: "a" stays at the head and still yields
        // "A".
        queue.add("a", "again");

        Assert.StartsWith("<color=red>重复添加元素: a--[", Assert.Single(_log.Of(LogKind.Error)));
        Assert.Equal("A", queue.peek());
        Assert.Equal(new[] { "A", "B", "C" }, new[] { queue.get(), queue.get(), queue.get() });
        Assert.True(queue.empty());
        Assert.Null(queue.get());
    }

    [Fact]
    public void Insert_at_the_front_comes_out_next_and_remove_takes_key_and_value()
    {
        var queue = new NoneBlockingSequenceQueue<int, string>();
        queue.add(1, "one");
        queue.add(2, "two");
        // Index 0 is the head, so the order becomes 9, 1, 2. Removing 2 leaves 9, 1, and the
        // unknown key 42 changes nothing.
        queue.insert(0, 9, "nine");
        queue.remove(2);
        queue.remove(42);

        Assert.Null(queue.peek(2));
        Assert.Equal("nine", queue.get());
        Assert.Equal("one", queue.get());
        Assert.True(queue.empty());
    }

    [Fact]
    public void RunAction_takes_up_to_len_entries_and_skips_null_values()
    {
        var queue = new NoneBlockingSequenceQueue<string, string?>();
        queue.add("a", "A");
        queue.add("n", null);
        queue.add("c", "C");
        var seen = new List<string?>();

        // Asking for 10 with only 3 queued stops at the end. The null entry is taken off without a
        // call to the action, so the queue still ends empty.
        queue.runAction(10, seen.Add);

        Assert.Equal(new[] { "A", "C" }, seen);
        Assert.True(queue.empty());
    }
}
