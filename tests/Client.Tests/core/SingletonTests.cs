/*
 * Checks that Singleton builds one instance when first asked for in parallel; Service is private
 * to this class, so its static count starts at zero.
 */
using Client.Core;

namespace Client.Tests.Core;

public class SingletonTests
{
    private sealed class Service
    {
        public static int Made;
        /// <summary>
        /// Counted atomically, so constructors that race cannot lose a count.
        /// </summary>
        public Service() => Interlocked.Increment(ref Made);
        public static Service Singleton => Singleton<Service>.Instance;
    }

    [Fact]
    public void Instance_is_made_once_even_when_first_asked_from_several_threads()
    {
        var seen = new Service[8];
        Parallel.For(0, seen.Length, i => seen[i] = Service.Singleton);
        Assert.All(seen, s => Assert.Same(Service.Singleton, s));
        Assert.Equal(1, Service.Made);
    }
}
