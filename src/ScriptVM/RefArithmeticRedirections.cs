using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// Unsafe's ref arithmetic on the interpreter's managed pointers. A ref into a one-dimensional
// array is the array and an element index, so moving it and measuring between two refs is index
// arithmetic scaled by the element's native size. Shapes whose native layout the interpreter does
// not model (between two variables, inside a script struct) are refused rather than guessed.
internal static class RefArithmeticRedirections
{
    private static readonly ConcurrentDictionary<Type, int> Sizes = new();
    private static readonly MethodInfo SizeOfMethod = typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!;

    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(Unsafe), FillUnsafe);
        domain.RegisterRedirections(typeof(MemoryMarshal), FillMemoryMarshal);
    }

    private static void FillUnsafe(ScriptDomain domain)
    {
        foreach (var m in typeof(Unsafe).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            bool byRef = ps.Length > 0 && ps[0].ParameterType.IsByRef;
            var count = ps.Length == 2 ? ps[1].ParameterType : null;
            string member = "Unsafe." + m.Name;
            Redirection? handler = m.Name switch
            {
                nameof(Unsafe.Add) when byRef => (_, s, sp, call, _) => Move(s, sp, call, Count(s[sp - 1], count!), false),
                nameof(Unsafe.Subtract) when byRef => (_, s, sp, call, _) => Move(s, sp, call, -Count(s[sp - 1], count!), false),
                nameof(Unsafe.AddByteOffset) => (_, s, sp, call, _) => Move(s, sp, call, Count(s[sp - 1], count!), true),
                nameof(Unsafe.SubtractByteOffset) => (_, s, sp, call, _) => Move(s, sp, call, -Count(s[sp - 1], count!), true),
                nameof(Unsafe.ByteOffset) => ByteOffset,
                nameof(Unsafe.SizeOf) => (_, s, sp, call, _) =>
                {
                    s[sp] = Slot.FromInt(SizeOf(call.GenericArguments[0], member));
                    return sp + 1;
                },
                nameof(Unsafe.IsAddressLessThan) => (_, s, sp, _, _) => Compare(s, sp, member, c => c < 0),
                nameof(Unsafe.IsAddressLessThanOrEqualTo) => (_, s, sp, _, _) => Compare(s, sp, member, c => c <= 0),
                nameof(Unsafe.IsAddressGreaterThan) => (_, s, sp, _, _) => Compare(s, sp, member, c => c > 0),
                nameof(Unsafe.IsAddressGreaterThanOrEqualTo) => (_, s, sp, _, _) => Compare(s, sp, member, c => c >= 0),
                // A readonly ref, or a pointer (its target reads and writes by address), is already the ref.
                nameof(Unsafe.AsRef) => (_, _, sp, _, _) => sp,
                nameof(Unsafe.As) when byRef => As,
                nameof(Unsafe.NullRef) => (_, s, sp, _, _) =>
                {
                    s[sp] = default;
                    return sp + 1;
                },
                nameof(Unsafe.IsNullRef) => (_, s, sp, _, _) =>
                {
                    s[sp - 1] = Slot.FromInt(s[sp - 1].Ref == null ? 1 : 0);
                    return sp;
                },
                _ => null,
            };
            if (handler != null) domain.RegisterRedirection(m, handler);
        }
    }

    private static void FillMemoryMarshal(ScriptDomain domain)
    {
        domain.RegisterRedirection(typeof(MemoryMarshal).GetMethods().Single(m => m.Name == nameof(MemoryMarshal.GetArrayDataReference) && m.IsGenericMethodDefinition), (_, s, sp, _, _) =>
        {
            s[sp - 1] = new Slot { Ref = s[sp - 1].Ref as Array ?? throw new NullReferenceException() };
            return sp;
        });
        // A span is its array (or a part of one) here; a default span's reference is a null ref.
        foreach (var m in typeof(MemoryMarshal).GetMethods().Where(m => m.Name == nameof(MemoryMarshal.GetReference)))
            domain.RegisterRedirection(m, (_, s, sp, _, _) =>
            {
                ArraySlice.View(s[sp - 1].Ref, out var array, out int start, out _);
                s[sp - 1] = new Slot { Ref = array, Bits = start };
                return sp;
            });
    }

    private static long Count(in Slot v, Type t) => t == typeof(int) ? (int)v.Bits : v.Bits;

    // The ref `by` elements (or bytes) past the one below sp - 1.
    private static int Move(Slot[] s, int sp, RedirectedCall call, long by, bool bytes)
    {
        if (bytes)
        {
            int size = SizeOf(call.GenericArguments[0], "Unsafe.AddByteOffset");
            if (by % size != 0) throw new ScriptUnsupportedException("Unsafe.AddByteOffset", "a byte offset that is not a whole number of elements");
            by /= size;
        }
        s[sp - 2] = Moved(s[sp - 2], by, call.GenericArguments[0]);
        return sp - 1;
    }

    private static Slot Moved(in Slot r, long by, VType t)
    {
        if (by == 0) return r;
        switch (r.Ref)
        {
            case Array { Rank: 1 } a when a is not Slot[]:
            {
                long i = r.Bits + by;
                // One past the last element is a valid end mark; reading it fails as indexing does.
                if (i < 0 || i > a.Length) throw new ScriptUnsupportedException("Unsafe.Add", "a ref moved outside its array");
                return new Slot { Ref = a, Bits = i };
            }
            case ReinterpretedRef rr:
                return new Slot { Ref = new ReinterpretedRef(Moved(rr.Location, by, rr.Stored), rr.Stored, rr.Seen) };
            case PointerTarget:
                return new Slot { Ref = r.Ref, Bits = r.Bits + by * SizeOf(t, "Unsafe.Add") };
            default:
                throw new ScriptUnsupportedException("Unsafe.Add", "moving a ref that is not into an array");
        }
    }

    private static int ByteOffset(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        long elements = Distance(s[sp - 2], s[sp - 1], "Unsafe.ByteOffset");
        s[sp - 2] = Slot.FromInt(elements == 0 ? 0 : elements * SizeOf(call.GenericArguments[0], "Unsafe.ByteOffset"));
        return sp - 1;
    }

    private static int Compare(Slot[] s, int sp, string member, Func<long, bool> holds)
    {
        s[sp - 2] = Slot.FromInt(holds(-Distance(s[sp - 2], s[sp - 1], member)) ? 1 : 0);
        return sp - 1;
    }

    // How many elements the target lies past the origin.
    private static long Distance(in Slot origin, in Slot target, string member)
    {
        var o = Unwrapped(origin);
        var t = Unwrapped(target);
        if (ReferenceEquals(o.Ref, t.Ref) && o.Ref is Array { Rank: 1 } and not Slot[]) return t.Bits - o.Bits;
        if (SameLocationRedirection.Same(o, t)) return 0;
        throw new ScriptUnsupportedException(member, "comparing refs that are not into one array");
    }

    private static Slot Unwrapped(in Slot r) => r.Ref is ReinterpretedRef rr ? Unwrapped(rr.Location) : r;

    // Unsafe.As<TFrom, TTo>(ref TFrom): the same ref where the types are held alike, a
    // reinterpreting ref between numbers of one size, refused elsewhere.
    private static int As(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        VType from = call.GenericArguments[0], to = call.GenericArguments[1];
        if (ReferenceEquals(from, to) || !from.IsScript && !to.IsScript && from.Clr == to.Clr || from.Kind == SlotKind.Obj && to.Kind == SlotKind.Obj) return sp;
        if (from.IsPrimitiveKind && to.IsPrimitiveKind && NativeSize(from) != NativeSize(to) && s[sp - 1].Ref is PointerTarget or Array { Rank: 1 } and not Slot[])
        {
            // Numbers of another size over a number array: a view of the array's bytes, which
            // reads and writes by the type looked through (a non-number array gives no view).
            var view = ByteBlockRedirections.View(s[sp - 1]);
            if (view.Ref is PointerMemory)
            {
                s[sp - 1] = view;
                return sp;
            }
        }
        if (!from.IsPrimitiveKind || !to.IsPrimitiveKind || NativeSize(from) != NativeSize(to))
            throw new ScriptUnsupportedException($"Unsafe.As<{from.FullName}, {to.FullName}>", "reinterpreting a ref as a type stored differently");
        if (s[sp - 1].Ref == null) throw new NullReferenceException();
        s[sp - 1] = new Slot { Ref = new ReinterpretedRef(s[sp - 1], from, to) };
        return sp;
    }

    private static int SizeOf(VType t, string member) =>
        NativeSize(t) ?? throw new ScriptUnsupportedException(member, $"the native size of {t.FullName}");

    // A script struct's native layout is not modelled.
    private static int? NativeSize(VType t)
    {
        if (!t.Clr.IsValueType) return t.Kind == SlotKind.Obj ? IntPtr.Size : null;
        return Sizes.GetOrAdd(t.Clr, c => (int)SizeOfMethod.MakeGenericMethod(c).Invoke(null, null)!);
    }
}
