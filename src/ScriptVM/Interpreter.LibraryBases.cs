using System.Reflection;

namespace ScriptVM;

// The script constructor's call of a library base constructor makes the object's library
// counterpart (a generated adaptor or a plain instance) with that constructor's arguments.
public sealed partial class Interpreter
{
    private void ConstructLibraryBase(NativeSite site, ScriptObject made, ref int sp)
    {
        var s = Stack;
        int n = site.ParamTypes.Length;
        int b = sp - n - 1;
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = NativeArg(s[b + 1 + i], site, i);
        Sp = sp;
        made.NativeBase = LibraryAdaptors.Create(made, (ConstructorInfo)site.Invoked, args);
        sp = b;
        Sp = sp;
    }
}
