/*
 * Obtains runtime types through a bound delegate, reflection and a generic method, and also binds
 * extension methods to delegates. The methods are independent and return names or values as text.
 */
using System.Reflection;

namespace ScriptCorpus;

// A script object's type asked for through paths other than a direct GetType() call.
public static class NativeAskedTypes
{
    private sealed class Probe { }

    public static string GetTypeThroughDelegate()
    {
        object o = new Probe();
        // The delegate keeps o as its target, so it reports Probe, not the declared type object.
        Func<Type> f = o.GetType;
        return f().Name;
    }

    public static string GetTypeThroughReflection()
    {
        object o = new Probe();
        var t = (Type)typeof(object).GetMethod(nameof(GetType))!.Invoke(o, null)!;
        return t.Name + " " + (t == typeof(Probe));
    }

    public static string ExtensionMethodAsDelegate()
    {
        string[] names = { "ann", "bob" };
        // The array becomes the bound first argument, and the delegate type selects the overload
        // without a predicate. The result is "ann2".
        Func<string> first = names.First;
        Func<int> count = names.Count;
        return first() + count();
    }

    public static string GetTypeOfEnumThroughGenericCode()
    {
        static Type Of<T>(T v) => v!.GetType();
        // The second call passes the value boxed as object, yet GetType still reports its runtime
        // type.
        return Of(Weather.Rainy).Name + " " + Of<object>(Senses.Smell).Name;
    }
}
