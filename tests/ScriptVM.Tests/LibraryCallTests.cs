namespace ScriptVM.Tests;

// Library calls that run script delegates without making runtime delegates still answer to the
// host's delegate factory: what it refuses fails as it would through a runtime delegate.
public class LibraryCallTests
{
    private const string Source = """
        using System.Collections.Generic;
        public static class Searches
        {
            public static int Find(int wanted) => new List<int> { 4, 2, 7 }.FindIndex(x => x == wanted);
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
}
