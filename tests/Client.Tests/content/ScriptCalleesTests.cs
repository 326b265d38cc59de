/*
 * Checks the search that starts at a script method and lists the script methods it calls, within a
 * depth and a count. A small script is compiled once, loaded into a domain for each case, and the
 * found methods are joined into one string so that their order is checked too.
 */
using Client.Content;
using Client.Tests.ScriptHost;

namespace Client.Tests.Content;

public class ScriptCalleesTests
{
    /// <summary>
    /// Refresh is called twice and calls Show again, so repeats and a cycle are covered. Later.Run
    /// is never called, only turned into a delegate, yet it counts as a callee.
    /// </summary>
    private const string Source = """
        public static class GameManager
        {
            public static void Initialize(object sceneObject, bool debugMode)
            {
                Screens.Show();
                System.Console.WriteLine(Texts.Load());
                var items = new System.Collections.Generic.List<int> { 1 };
                Holder<int>.Touch();
                System.Action later = Later.Run;
            }
        }

        public static class Screens
        {
            public static void Show() { Refresh(); Refresh(); }
            private static void Refresh() { Deep.One(); Screens.Show(); }
        }

        public static class Texts { public static string Load() => "texts"; }
        public static class Later { public static void Run() { } }
        public static class Deep { public static void One() { Deeper.Two(); } }
        public static class Deeper { public static void Two() { } }
        public static class Holder<T> { public static void Touch() { } }
        public static class Unused { public static void Never() { } }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "CalleeScript"));

    /// <summary>
    /// Depth 1 gives what Initialize refers to itself, depth 2 adds Screens.Refresh, depth 3
    /// Deep.One and depth 4 Deeper.Two. The second number caps the list: with 2 the search stops
    /// after Texts.Load. Depth 0 finds nothing, and Initialize itself is not listed.
    /// </summary>
    [Theory]
    // The script's own methods, breadth first in call order, each once: no host methods, no generic ones, none uncalled.
    [InlineData(3, 64, "Screens.Show Texts.Load Later.Run Screens.Refresh Deep.One")]
    [InlineData(4, 64, "Screens.Show Texts.Load Later.Run Screens.Refresh Deep.One Deeper.Two")]
    [InlineData(1, 64, "Screens.Show Texts.Load Later.Run")]
    [InlineData(3, 2, "Screens.Show Texts.Load")]
    [InlineData(0, 64, "")]
    public void Finds_the_script_methods_a_method_calls_a_few_calls_deep(int depth, int most, string expected)
    {
        using var domain = ScriptFixture.Load(Assembly.Value);
        // The 2 is the parameter count that picks the overload.
        var entry = domain.GetType("GameManager")!.FindMethod("Initialize", 2)!;

        var found = ScriptCallees.Of(domain, entry, depth, most);

        Assert.Equal(expected, string.Join(" ", found.Select(m => m.DeclaringType.Name + "." + m.Name)));
    }
}
