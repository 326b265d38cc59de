namespace ScriptVM.Tests;

// Library calls that run script delegates without making runtime delegates, and comparisons
// handed to native sorts as native comparisons, still answer to the host's delegate factory: what
// it refuses fails as it would through a runtime delegate. (The factory here accepts with an
// ascending order, so the descending result shows the script's own comparison ran.)
public class LibraryCallTests
{
    private const string Source = """
        using System.Collections.Generic;
        public static class Searches
        {
            public static int Find(int wanted) => new List<int> { 4, 2, 7 }.FindIndex(x => x == wanted);

            public static string Sort()
            {
                var l = new List<int> { 4, 2, 7 };
                l.Sort((a, b) => b.CompareTo(a));
                return string.Join(",", l);
            }
        }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_search_asks_the_delegate_factory_for_its_predicate(bool refuse)
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var asked = new List<Type>();
        domain.DelegateFactory = (_, type) =>
        {
            asked.Add(type);
            return refuse ? throw new NotSupportedException("no delegate convertor registered for " + type.Name) : null;
        };
        var find = domain.GetType("Searches")!.FindMethod("Find", 1)!;
        if (refuse)
        {
            var e = Assert.Throws<ScriptException>(() => domain.Invoke(find, null, 7));
            Assert.IsType<NotSupportedException>(e.InnerException);
        }
        else Assert.Equal(2, domain.Invoke(find, null, 7));
        Assert.Equal([typeof(Predicate<int>)], asked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_comparison_made_native_is_still_asked_of_the_delegate_factory(bool refuse)
    {
        var domain = ScriptCompiler.Load(Assembly.Value);
        var asked = new List<Type>();
        domain.DelegateFactory = (_, type) =>
        {
            asked.Add(type);
            return refuse ? throw new NotSupportedException("no delegate convertor registered for " + type.Name) : new Comparison<int>((x, y) => x.CompareTo(y));
        };
        var sort = domain.GetType("Searches")!.FindMethod("Sort", 0)!;
        if (refuse) Assert.IsType<NotSupportedException>(Assert.Throws<ScriptException>(() => domain.Invoke(sort, null)).InnerException);
        else Assert.Equal("7,4,2", domain.Invoke(sort, null));
        Assert.Equal([typeof(Comparison<int>)], asked);
    }
}
