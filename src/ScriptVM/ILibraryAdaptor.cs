using System.Reflection;

namespace ScriptVM;

// A generated adaptor of a library class: a subclass whose overridable members run the script
// object's overrides, and the library's own code when there is none or during a script base
// call of that very member (BaseCall), so other virtuals the library calls meanwhile still reach
// the script.
public interface ILibraryAdaptor : IScriptInstance
{
    void Attach(ScriptObject instance);

    MethodInfo? BaseCall { get; set; }
}
