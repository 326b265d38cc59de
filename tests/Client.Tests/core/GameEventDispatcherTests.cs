/*
 * Pins down how GameEventDispatcher delivers events and how its records travel through the shared
 * GameEvent pool. A test registers listeners on a new dispatcher, dispatches, then compares the
 * strings left in _calls, the entries that remain or the pool's FreeCount. The pool is static, so
 * it is emptied before and after each test, and the class joins the collection that runs without
 * parallel neighbours. Log output is captured so that a test can look for an error line or for
 * silence.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class GameEventDispatcherTests : IDisposable
{
    private readonly GameEventDispatcher _events = new();
    private readonly List<string> _calls = new();
    private readonly LogCapture _log = new();

    public GameEventDispatcherTests() => ObjectFactory<GameEvent>.ClearForTests();

    public void Dispose()
    {
        ObjectFactory<GameEvent>.ClearForTests();
        _log.Dispose();
    }

    /// <summary>
    /// Null data formats as an empty string, so event 7 without data gives "A:7:".
    /// </summary>
    private Action<GameEvent> Note(string name) => e => _calls.Add($"{name}:{e.EventId}:{e.Data}");

    [Fact]
    public void Listeners_run_in_order_with_the_record_then_the_record_is_freed()
    {
        GameEvent? record = null;
        _events.addListener(5, Note("A"));
        _events.addListener(5, e => { record = e; _calls.Add("B"); });

        _events.dispatchEvent(5, "x");

        Assert.Equal(new[] { "A:5:x", "B" }, _calls);
        // Listener A still saw 5 and "x", so the reset to -1 and null comes after it ran. A
        // listener that keeps the record finds it blank later.
        Assert.Equal(-1, record!.EventId);
        Assert.Null(record.Data);
    }

    [Fact]
    public void Once_listeners_run_once_and_leave_no_entry()
    {
        _events.addListenerOnce(7, Note("A"));
        _events.addListenerOnce(7, Note("B"));

        _events.dispatchEvent(7, null);
        _events.dispatchEvent(7, null);

        Assert.Equal(new[] { "A:7:", "B:7:" }, _calls);
        // With both listeners spent, the id itself must be gone, not left behind with an empty
        // list.
        Assert.False(_events.hasEntry(7));
    }

    [Fact]
    public void Changes_made_during_a_dispatch_count_from_the_next_one()
    {
        Action<GameEvent> late = Note("late");
        Action<GameEvent> removed = Note("removed");
        // Changes the set of listeners while it is being dispatched: "removed" still runs this
        // time and "late" does not yet.
        _events.addListener(1, e => { _events.addListener(1, late); _events.removeListener(1, removed); _calls.Add("first"); });
        _events.addListener(1, removed);
        // The once listener added here must survive the clean-up of the spent one and wait for the
        // second dispatch.
        _events.addListenerOnce(1, e => { _events.addListenerOnce(1, Note("once-late")); _calls.Add("once"); });

        _events.dispatchEvent(1, null);
        Assert.Equal(new[] { "first", "removed:1:", "once" }, _calls);

        _calls.Clear();
        // The first listener adds "late" again during this dispatch, but it is already registered,
        // so it still runs only once.
        _events.dispatchEvent(1, null);
        Assert.Equal(new[] { "first", "late:1:", "once-late:1:" }, _calls);
    }

    [Fact]
    public void Adding_twice_is_refused_with_an_error_line()
    {
        var a = Note("A");
        _events.addListener(3, a);
        // Needs the same delegate instance: two calls of Note would give delegates that compare
        // unequal.
        _events.addListener(3, a);
        _events.dispatchEvent(3, null);

        Assert.Single(_calls);
        Assert.Equal("Add events multiple times:3", Assert.Single(_log.Of(LogKind.Error)));
    }

    [Fact]
    public void Remove_reaches_once_listeners_too()
    {
        var a = Note("A");
        _events.addListenerOnce(3, a);
        _events.removeListener(3, a);
        _events.dispatchEvent(3, null);

        Assert.Empty(_calls);
        Assert.False(_events.hasEntry(3));
    }

    [Fact]
    public void A_throwing_listener_ends_that_dispatch_quietly_only()
    {
        bool fail = true;
        _events.addListener(4, Note("A"));
        _events.addListener(4, e => { if (fail) throw new InvalidOperationException(); });
        _events.addListener(4, Note("C"));
        _events.addListenerOnce(4, Note("once"));

        _events.dispatchEvent(4, null);
        // C and the once listener come after the throw, so neither runs, and the exception reaches
        // neither the caller nor the log.
        Assert.Equal(new[] { "A:4:" }, _calls);
        Assert.Empty(_log.Lines);

        fail = false;
        _calls.Clear();
        _events.dispatchEvent(4, null);
        // The once listener runs now, so a dispatch cut short before reaching it does not use it
        // up.
        Assert.Equal(new[] { "A:4:", "C:4:", "once:4:" }, _calls);

        Assert.Throws<InvalidOperationException>(() =>
        {
            fail = true;
            // Calling handleEvent directly lets the exception through, unlike dispatchEvent.
            _events.handleEvent(new GameEvent(4, null));
        });
    }

    [Fact]
    public void A_record_handed_back_twice_is_pooled_once()
    {
        // A listener re-dispatching its own record returns it once inside and once outside.
        _events.addListener(8, e => { if (e.Data is "outer") { e.Data = "inner"; _events.dispatchEvent(e); } });
        _events.dispatchEvent(8, "outer");

        var free = ObjectFactory<GameEvent>.FreeCount;
        // Taking one more than FreeCount hands out the whole pool. Had the record been stored
        // twice, the same reference would come out twice and the distinct count would fall short.
        var handedOut = Enumerable.Range(0, free + 1).Select(_ => ObjectFactory<GameEvent>.create()).ToList();
        Assert.Equal(handedOut.Count, handedOut.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Record_made_by_the_caller_is_reset_but_not_pooled()
    {
        var own = new GameEvent(9, "mine");
        _events.dispatchEvent(own);
        Assert.Equal(-1, own.EventId);
        Assert.Equal(0, ObjectFactory<GameEvent>.FreeCount);
    }

    [Fact]
    public void Empty_pool_fills_in_tens_and_factory_prefills_twenty()
    {
        ObjectFactory<GameEvent>.create();
        // The empty pool makes ten records and hands out one, which leaves 9.
        Assert.Equal(9, ObjectFactory<GameEvent>.FreeCount);

        ObjectFactory<GameEvent>.ClearForTests();
        _ = new GameEventFactory();
        Assert.Equal(20, ObjectFactory<GameEvent>.FreeCount);
    }

    [Fact]
    public void Base_event_ids_reach_their_integer_listeners()
    {
        _events.addListener(-997, Note("history"));
        // The listener was added under the plain number, so the named id must resolve to the same
        // -997.
        _events.dispatchEvent(BaseEventID.LoginHistory, null);
        Assert.Equal(new[] { "history:-997:" }, _calls);
    }

    [Fact]
    public void Global_dispatchers_are_four_separate_objects()
    {
        var all = new GameEventDispatcher[] { GED.ED, GED.NED, GED.NED2, GED.GuideED };
        Assert.Equal(4, all.Distinct(ReferenceEqualityComparer.Instance).Count());
    }
}
