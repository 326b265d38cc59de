/*
 * Runs each method listed by Corpus twice, natively through reflection and in the shared script
 * domain, and compares the two outcomes as text. Results and exceptions both become strings
 * through Corpus, so a failure is an outcome to match and not a test error.
 */
using System.Reflection;

namespace ScriptVM.Tests;

// Every corpus method gives the same result (or the same failure) in the interpreter as natively.
public class CorpusTests
{
    [Theory]
    [MemberData(nameof(Corpus.Methods), MemberType = typeof(Corpus))]
    public void Interpreted_result_equals_native(string type, string method)
    {
        var native = Native(type, method);
        var script = Script(type, method);
        Assert.True(native == script, $"native: {native}\nscript: {script}");
    }

    private static string Native(string type, string method)
    {
        // Type.EmptyTypes picks the parameterless overload.
        var m = Corpus.Native.GetType(type)!.GetMethod(method, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)!;
        try
        {
            // Without this flag reflection would wrap the failure in a TargetInvocationException
            // and the texts would differ.
            return Corpus.Describe(m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
        catch (Exception e)
        {
            return Corpus.DescribeFailure(e);
        }
    }

    private static string Script(string type, string method)
    {
        var domain = Corpus.Domain;
        var t = domain.GetType(type) ?? throw new InvalidOperationException("script type not found: " + type);
        var m = t.FindMethod(method, 0) ?? throw new InvalidOperationException("script method not found: " + method);
        try
        {
            return Corpus.Describe(domain.Invoke(m, null));
        }
        catch (ScriptException e)
        {
            // The inner exception is the one to compare with the native failure. Tracing adds text
            // the native side lacks, so it is for diagnosis.
            return Corpus.DescribeFailure(e.InnerException!) + (Environment.GetEnvironmentVariable("SCRIPTVM_TRACE") == "1" ? e.ScriptStackTrace + e.InnerException : "");
        }
    }
}
