/*
 * Tests the object pool that hands out instances by type and takes them back, with FakeCtr run on
 * handing out and FakeDtr on return. The helper classes record these calls, throw from them,
 * compare equal or return themselves, to show that the pool goes by object identity and survives
 * failing hooks. Pool and log level are static, so each test starts from an empty pool at full
 * logging and restores the level afterwards. The last test lets two threads compete for the same
 * pool.
 */
using Client.Core;
using Engine.Runtime;

namespace Client.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class ClassCacheManagerTests : IDisposable
{
    /// <summary>
    /// Read by a field initialiser, that is, before the constructor body raises the level.
    /// </summary>
    private readonly Logger.Level _savedLevel = Logger.CurLevel;
    private readonly LogCapture _log = new();

    public ClassCacheManagerTests()
    {
        ClassCacheManager.ClearForTests();
        Logger.CurLevel = Logger.Level.All;
    }

    public void Dispose()
    {
        Logger.CurLevel = _savedLevel;
        ClassCacheManager.ClearForTests();
        _log.Dispose();
    }

    private class Tracked : IClassCache
    {
        public readonly List<string> Calls = new();
        public override void FakeCtr(IParam? param) => Calls.Add("ctr:" + ((OneParam<string>?)param)?.value);
        public override void FakeDtr() => Calls.Add("dtr");
    }

    /// <summary>Every instance equals every other: the pool must not be fooled by it.</summary>
    private sealed class AllEqual : IClassCache
    {
        public override bool Equals(object? obj) => obj is AllEqual;
        public override int GetHashCode() => 1;
    }

    private sealed class FailingCtr : IClassCache
    {
        public override void FakeCtr(IParam? param)
        {
            // Throws just for a true parameter, so the same type can also be handed out normally
            // with null.
            if (param is OneParam<bool> { value: true })
                throw new InvalidOperationException("ctr failed");
        }
    }

    private sealed class FailingDtr : IClassCache
    {
        public override void FakeDtr() => throw new InvalidOperationException("dtr failed");
    }

    private sealed class SelfReturning : IClassCache
    {
        public override void FakeDtr()
        {
            // Delete takes its argument by reference and "this" cannot be passed that way.
            var me = this;
            ClassCacheManager.Delete(ref me);
        }
    }

    private IEnumerable<string> Errors => _log.Of(LogKind.Error);

    [Fact]
    public void Returned_object_comes_back_oldest_first_with_its_new_parameter()
    {
        var first = ClassCacheManager.New<Tracked>(new OneParam<string> { value = "a" });
        var second = new Tracked();
        // Delete sets the variable it is given to null, so copies are passed and "first" stays
        // usable for the identity check.
        var firstRef = first;
        var secondRef = second;
        ClassCacheManager.Delete(ref firstRef);
        ClassCacheManager.Delete(ref secondRef);
        Assert.Null(firstRef);
        Assert.Null(secondRef);

        // Both objects are in the pool, and the one returned first comes out first. The "second"
        // object was made with new, which the pool accepts as well.
        var again = ClassCacheManager.New<Tracked>(new OneParam<string> { value = "b" });
        Assert.Same(first, again);
        Assert.Equal(new[] { "ctr:a", "dtr", "ctr:b" }, again.Calls);

        ClassCacheManager.Delete(ref again);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Fifty_one_returns_keep_fifty_and_still_reset_the_last()
    {
        // One more than the pool keeps, so objects[50] is the one that finds it full.
        var objects = Enumerable.Range(0, 51).Select(_ => new Tracked()).ToList();
        foreach (var obj in objects)
        {
            var r = obj;
            ClassCacheManager.Delete(ref r);
            Assert.Null(r);
        }

        Assert.Equal(ClassCacheManager.MaxPerType, ClassCacheManager.PooledCount(typeof(Tracked)));
        Assert.Equal(new[] { "dtr" }, objects[50].Calls);

        // The dropped one is not remembered as pooled, so it may be returned again later.
        var last = objects[50];
        ClassCacheManager.Delete(ref last);
        Assert.DoesNotContain(Errors, e => e.Contains("对象重复缓存"));
    }

    [Fact]
    public void Double_and_null_returns_are_reported_and_change_nothing()
    {
        var obj = new Tracked();
        var a = obj;
        var b = obj;
        ClassCacheManager.Delete(ref a);
        ClassCacheManager.Delete(ref b);
        Tracked? none = null;
        ClassCacheManager.Delete(ref none);

        // A refused return leaves the caller's variable as it was; an accepted one sets it to
        // null.
        Assert.Same(obj, b);
        Assert.Equal(new[] { "dtr" }, obj.Calls);
        Assert.Equal(1, ClassCacheManager.PooledCount(typeof(Tracked)));
        Assert.Collection(Errors,
            e => Assert.Contains("CClassCacheManager Delete 对象重复缓存", e),
            e => Assert.Contains("CClassCacheManager Delete的对象为空", e));
    }

    /// <summary>
    /// Both instances equal each other and share a hash code, so a duplicate check based on Equals
    /// would refuse the second.
    /// </summary>
    [Fact]
    public void Objects_that_compare_equal_are_still_different_objects()
    {
        var x = new AllEqual();
        var y = new AllEqual();
        ClassCacheManager.Delete(ref x);
        ClassCacheManager.Delete(ref y);
        Assert.Equal(2, ClassCacheManager.PooledCount(typeof(AllEqual)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_throwing_FakeCtr_leaves_the_object_returnable()
    {
        var obj = new FailingCtr();
        var r = obj;
        ClassCacheManager.Delete(ref r);

        // The pooled object is taken out before FakeCtr throws. It therefore no longer counts as
        // pooled, and returning it below is not reported as a duplicate.
        Assert.Throws<InvalidOperationException>(() => ClassCacheManager.New<FailingCtr>(new OneParam<bool> { value = true }));

        r = obj;
        ClassCacheManager.Delete(ref r);
        Assert.Empty(Errors);
        Assert.Same(obj, ClassCacheManager.New<FailingCtr>(null));
    }

    [Fact]
    public void A_throwing_FakeDtr_drops_the_object_with_a_logged_error()
    {
        var obj = new FailingDtr();
        var r = obj;
        ClassCacheManager.Delete(ref r);

        // The variable is set to null even though the reset failed, and the object does not go
        // into the pool.
        Assert.Null(r);
        Assert.Equal(0, ClassCacheManager.PooledCount(typeof(FailingDtr)));
        Assert.Contains(Errors, e => e.Contains("dtr failed"));
    }

    /// <summary>
    /// The inner Delete is reported as a duplicate, so the object is marked as returned before
    /// FakeDtr runs. Without that order the two methods would call each other without end.
    /// </summary>
    [Fact]
    public void FakeDtr_that_returns_its_own_object_does_not_queue_it_twice()
    {
        var obj = new SelfReturning();
        ClassCacheManager.Delete(ref obj);
        Assert.Equal(1, ClassCacheManager.PooledCount(typeof(SelfReturning)));
        Assert.Contains(Errors, e => e.Contains("对象重复缓存"));
    }

    [Fact]
    public void DoCache_is_refused_on_the_base_and_kept_on_parameters()
    {
        // The first argument asks for doCache. An ordinary pooled class stays at false and logs a
        // warning, while a parameter class accepts the value.
        var plain = ClassCacheManager.New<Tracked>(true, null);
        Assert.False(plain.doCache);
        Assert.Contains(_log.Of(LogKind.Warning), w => w.StartsWith("TrackeddoCache do not allow modify"));

        var param = ClassCacheManager.New<TwoParam<int, string>>(true, null);
        Assert.True(param.doCache);
    }

    private sealed class Contended : IClassCache
    {
        /// <summary>
        /// 0 while nobody holds the object, otherwise the number of the thread that does.
        /// </summary>
        public int Owner;
        public volatile int State; // 0 fresh, 1 resetting, 2 reset
        public int Violations;

        public override void FakeCtr(IParam? param)
        {
            // State 1 here means the object was handed out while another thread was still
            // resetting it.
            if (State == 1)
                Interlocked.Increment(ref Violations);
        }

        public override void FakeDtr()
        {
            State = 1;
            // Stretches the reset so that an overlap between the threads is more likely to be
            // caught.
            Thread.SpinWait(20);
            State = 2;
        }
    }

    [Fact]
    public void Two_threads_sharing_the_pool_never_own_one_object_at_once()
    {
        const int rounds = 20_000;
        var seen = new HashSet<Contended>(ReferenceEqualityComparer.Instance);
        int twoOwners = 0;
        using var start = new Barrier(2);

        void Work(int me)
        {
            start.SignalAndWait();
            var mine = new List<Contended>();
            for (int i = 0; i < rounds; i++)
            {
                var obj = ClassCacheManager.New<Contended>(null);
                // Exchange returns the previous owner; anything but 0 means the other thread still
                // holds this object.
                if (Interlocked.Exchange(ref obj.Owner, me) != 0)
                    Interlocked.Increment(ref twoOwners);
                mine.Add(obj);
                // Objects go back in threes. 20,000 is 3 * 6666 + 2, so the last round has to
                // return a batch of two, or the final pool count would fall short.
                if (mine.Count == 3 || i == rounds - 1)
                {
                    foreach (var held in mine)
                    {
                        // Must come before Delete: once returned, the object may belong to the
                        // other thread, and a late write would erase its mark.
                        Volatile.Write(ref held.Owner, 0);
                        var r = held;
                        ClassCacheManager.Delete(ref r);
                    }
                    mine.Clear();
                }
                // HashSet is not thread-safe, and both threads add to it.
                lock (seen)
                    seen.Add(obj);
            }
        }

        var other = new Thread(() => Work(2)) { IsBackground = true };
        other.Start();
        Work(1);
        // After the join the other thread has ended, so the set and counters can be read without a
        // lock.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(0, twoOwners);
        Assert.All(seen, o => Assert.Equal(0, o.Violations));
        Assert.Empty(Errors);
        Assert.InRange(seen.Count, 1, 6); // never more than six held at once
        // Every object ever handed out is back in the pool: none was lost or queued twice.
        Assert.Equal(seen.Count, ClassCacheManager.PooledCount(typeof(Contended)));
    }
}
