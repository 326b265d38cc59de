using System.Runtime.CompilerServices;

namespace ScriptVM;

// A call site whose callee runs in the caller's frame: the callee, its argument count, where its
// arguments lie in the caller's frame, whether the receiver must be checked for null (the call
// was callvirt), and the real call, made instead should the stack not be where the translation
// placed the arguments.
internal sealed record InlineSite(ScriptMethod Method, int ArgCount, int Base, bool CheckThis, Instr[] Call);

// Instructions [Start, End) of a frame's code are the inlined callee Method, called at CallAt.
internal sealed record InlinedRange(int Start, int End, ScriptMethod Method, int CallAt);

public sealed partial class Interpreter
{
    // The call's own work before the jump into the inlined code: the null receiver and the type
    // initializer a real call would meet, then the callee's locals zeroed. Returns the new sp, or
    // -1 when the arguments are not where the inlined code expects them (the real call runs).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int InlineEnter(InlineSite site, ref Slot stack0, int sp, int fb, int ip, int locals)
    {
        int args = sp - site.ArgCount;
        if (args != fb + site.Base) return -1;
        if (site.CheckThis && Unsafe.Add(ref stack0, (nint)(uint)args).Ref == null) throw new NullReferenceException();
        var m = site.Method;
        if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone)
        {
            _frameStack[Depth - 1].Ip = ip;
            Sp = sp;
            m.DeclaringType.EnsureTypeInit();
        }
        for (int k = 0; k < locals; k++) Unsafe.Add(ref stack0, (nint)(uint)(sp++)) = default;
        return sp;
    }

    // The frames of inlined callees around instruction ip of a frame's code, innermost first, for
    // the script's stack trace; returns the call's position in the frame's own method.
    private static int AddInlined(List<ScriptMethod> methods, List<int> offsets, MethodBody body, int ip)
    {
        var ranges = body.Inlined;
        if (ranges == null) return ip;
        while (true)
        {
            InlinedRange? inner = null;
            foreach (var r in ranges)
                if (ip >= r.Start && ip < r.End && (inner == null || r.Start > inner.Start)) inner = r;
            if (inner == null) return ip;
            methods.Add(inner.Method);
            offsets.Add(body.IlOffsets[ip]);
            ip = inner.CallAt;
        }
    }
}
