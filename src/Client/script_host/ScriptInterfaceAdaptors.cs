using System.Collections;
using System.Runtime.CompilerServices;
using Client.Net;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// The adaptor objects of script classes that only implement native interfaces (iterators, messages):
/// the interpreter makes adaptor objects for native base classes only, so these are made here when such
/// an object goes to native code, one per script object and kind, so identity holds across crossings.
/// </summary>
internal static class ScriptInterfaceAdaptors
{
    private static readonly ConditionalWeakTable<ScriptObject, ILCoroutineAdapter.Adaptor> Iterators = new();
    private static readonly ConditionalWeakTable<ScriptObject, ILIMsgAdapter.Adaptor> Messages = new();

    /// <summary>The adaptor object that stands for <paramref name="so"/> where <paramref name="expected"/> is asked for, or null.</summary>
    public static object? For(ScriptObject so, Type expected)
    {
        if (so.Type.IsValueKind) return null;
        if ((expected == typeof(object) || expected.IsAssignableFrom(typeof(ILCoroutineAdapter.Adaptor))) && so.Type.IsSubclassOfNative(typeof(IEnumerator)))
            return Iterators.GetValue(so, o => new ILCoroutineAdapter.Adaptor(o.Type.Domain, o));
        if (expected.IsAssignableFrom(typeof(ILIMsgAdapter.Adaptor)) && expected != typeof(object) && so.Type.IsSubclassOfNative(typeof(IMsg)))
            return Messages.GetValue(so, o => new ILIMsgAdapter.Adaptor(o.Type.Domain, o));
        return null;
    }
}
