using System.Reflection;
using System.Runtime.CompilerServices;

namespace ScriptVM;

// Unsafe's byte-level reads, writes and block operations on a ref or pointer (and cpblk, initblk). Over a number array they reach
// the array's own bytes, bounds-checked; over a variable only an access at its own address is
// allowed. A native call would get a temporary copy of one element and run past it.
internal static class ByteBlockRedirections
{
    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(Unsafe), Fill);

    private static void Fill(ScriptDomain domain)
    {
        foreach (var m in typeof(Unsafe).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.GetParameters() is not [{ ParameterType: { IsByRef: true } or { IsPointer: true } }, ..]) continue;
            Redirection? handler = m.Name switch
            {
                nameof(Unsafe.ReadUnaligned) or nameof(Unsafe.Read) => (_, s, sp, call, _) =>
                {
                    var p = View(s[sp - 1]);
                    s[sp - 1] = Target(p).Load(p.Bits, call.GenericArguments[0]);
                    return sp;
                },
                nameof(Unsafe.WriteUnaligned) or nameof(Unsafe.Write) => (_, s, sp, call, _) =>
                {
                    var p = View(s[sp - 2]);
                    Target(p).Store(p.Bits, s[sp - 1], call.GenericArguments[0]);
                    return sp - 2;
                },
                nameof(Unsafe.InitBlock) or nameof(Unsafe.InitBlockUnaligned) => InitBlock,
                nameof(Unsafe.CopyBlock) or nameof(Unsafe.CopyBlockUnaligned) => CopyBlock,
                _ => null,
            };
            if (handler != null) domain.RegisterRedirection(m, handler);
        }
    }

    // The ref as an unmanaged pointer over the same memory.
    internal static Slot View(in Slot r) => r.Ref == null ? throw new NullReferenceException() : PointerTarget.FromManaged(r);

    private static PointerTarget Target(in Slot p) => (PointerTarget)p.Ref!;

    internal static int InitBlock(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var p = View(s[sp - 3]);
        var value = Slot.FromInt((byte)s[sp - 2].Bits);
        uint count = (uint)s[sp - 1].Bits;
        var bytes = it.Domain.Types.Native(typeof(byte));
        for (uint i = 0; i < count; i++) Target(p).Store(p.Bits + i, value, bytes);
        return sp - 3;
    }

    internal static int CopyBlock(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var destination = View(s[sp - 3]);
        var source = View(s[sp - 2]);
        uint count = (uint)s[sp - 1].Bits;
        var bytes = it.Domain.Types.Native(typeof(byte));
        var read = new Slot[count];
        for (uint i = 0; i < count; i++) read[i] = Target(source).Load(source.Bits + i, bytes);
        for (uint i = 0; i < count; i++) Target(destination).Store(destination.Bits + i, read[i], bytes);
        return sp - 3;
    }
}
