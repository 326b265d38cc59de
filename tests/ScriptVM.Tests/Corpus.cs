using System.Collections;
using System.Globalization;
using System.Reflection;

namespace ScriptVM.Tests;

// The corpus assembly, loaded twice: normally by the runtime (the native oracle) and from its
// bytes into a script domain.
public static class Corpus
{
    public static Assembly Native { get; } = typeof(ScriptCorpus.Arithmetic).Assembly;

    private static readonly Lazy<ScriptDomain> LazyDomain = new(() =>
    {
        var d = new ScriptDomain();
        d.Load(File.ReadAllBytes(Native.Location));
        return d;
    });

    public static ScriptDomain Domain => LazyDomain.Value;

    // Every public static parameterless method of the corpus's public static classes.
    public static IEnumerable<object[]> Methods() =>
        Native.GetTypes()
            .Where(t => t.IsPublic && t.IsAbstract && t.IsSealed)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(m => m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsSpecialName)
                .Select(m => new object[] { t.FullName!, m.Name }))
            .OrderBy(a => (string)a[0]).ThenBy(a => (string)a[1]);

    // Results compared as text: the runtime type name and an invariant rendering of the value.
    public static string Describe(object? o) => o switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        double d => "double:" + d.ToString("R", CultureInfo.InvariantCulture),
        float f => "float:" + f.ToString("R", CultureInfo.InvariantCulture),
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Describe)) + "]",
        IFormattable fo => o.GetType().Name + ":" + fo.ToString(null, CultureInfo.InvariantCulture),
        _ => o.GetType().Name + ":" + o,
    };

    public static string DescribeFailure(Exception e) =>
        "throws " + (e is IScriptInstance { Instance: { } so } ? so.Type.FullName : e.GetType().FullName) + ": " + e.Message;
}
