using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A walk down a chain of objects of one script class (`for (n = head; n != null; n = n.Next)`)
// whose body is straight-line integer code over the node's number fields, number locals and
// constants. It runs node by node as register steps; the number locals it names sit in
// registers for the whole walk. A node of any other class (a derived one too) hands the rest
// of the walk back to the instructions, at the test, with everything as they would have left it.
internal sealed class WalkLoop
{
    public const int MaxRegisters = 32;

    // Step codes: the NumberLoop binary and unary operations, Move and Conv, then a field load
    // (D = node field F) and store (node field F = X).
    public const byte LoadField = 21, StoreField = 22;
    // Field F combined with Y by the operation in Target, into F itself or into D; or then
    // combined into D by the operation in From.
    public const byte UpdateField = 23, FieldOp = 24, FieldAccumulate = 25;

    internal struct Step
    {
        public byte Code, D, X, Y, Target, From;
        public int Field;
    }

    private readonly Step[] _steps;
    private readonly ScriptType _type;
    private readonly int _walker, _next;
    private readonly int[] _locals; // (frame offset, register) pairs
    private readonly bool[] _stored; // per pair: written back at the end
    private readonly long[] _constants;
    private readonly int[] _constantRegisters;

    // The loop's test, where a walk handed back goes on.
    public readonly int Test;

    public WalkLoop(Step[] steps, ScriptType type, int walker, int next, int[] locals, bool[] stored,
        long[] constants, int[] constantRegisters, int test)
    {
        (_steps, _type, _walker, _next, _locals, _stored) = (steps, type, walker, next, locals, stored);
        (_constants, _constantRegisters, Test) = (constants, constantRegisters, test);
        Blocks = WalkBlock.Create(steps, type, walker, next, locals, stored, constants, constantRegisters, test);
    }

    // The same walk a block of nodes at a time, when its only locals written are running totals.
    public readonly WalkBlock? Blocks;

    // Where control goes next: the test once the walk is handed back, else exit.
    public int Run(Span<Slot> frame, int exit)
    {
        Span<long> r = stackalloc long[MaxRegisters];
        for (int k = 0; k < _locals.Length; k += 2) r[_locals[k + 1]] = frame[_locals[k]].Bits;
        for (int k = 0; k < _constants.Length; k++) r[_constantRegisters[k]] = _constants[k];
        ref long r0 = ref MemoryMarshal.GetReference(r);
        ref Step first = ref MemoryMarshal.GetArrayDataReference(_steps);
        int count = _steps.Length;
        Slot n = frame[_walker];
        int next = exit;
        var type = _type;
        nint nextField = _next;
        nint mt = -1;
        while (n.Ref != null || n.Bits != 0)
        {
            // nodes of one size class share a method table: one compare tells a script object
            ScriptObject? o = n.Ref != null && ScriptObject.MethodTableOf(n.Ref) == mt ? Unsafe.As<ScriptObject>(n.Ref) : ScriptObject.As(n.Ref);
            if (o == null || o.Type != type) { next = Test; break; }
            mt = ScriptObject.MethodTableOf(o);
            // the walked class's own fields: the steps name no slot past its count
            ref Slot fields = ref Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(o), ScriptObject.StorageOffset));
            Run(ref r0, ref fields, ref first, count);
            n = Unsafe.Add(ref fields, nextField);
        }
        frame[_walker] = n;
        for (int k = 0; k < _locals.Length; k += 2)
            if (_stored[k / 2]) frame[_locals[k]] = new Slot { Bits = r[_locals[k + 1]] };
        return next;
    }

    // The steps, once, over one node's fields.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Run(ref long r0, ref Slot fields, ref Step first, int count)
    {
        for (int k = 0; k < count; k++) One(ref r0, ref fields, in Unsafe.Add(ref first, k));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void One(ref long r0, ref Slot fields, in Step s)
    {
        switch (s.Code)
        {
            case LoadField: Unsafe.Add(ref r0, s.D) = Unsafe.Add(ref fields, s.Field).Bits; break;
            case StoreField: Unsafe.Add(ref fields, s.Field) = new Slot { Bits = Unsafe.Add(ref r0, s.X) }; break;
            case UpdateField: Update(ref r0, ref fields, in s); break;
            case FieldOp:
            {
                long x = Unsafe.Add(ref fields, s.Field).Bits, y = Unsafe.Add(ref r0, s.Y);
                Unsafe.Add(ref r0, s.D) = s.Target == NumberLoop.And ? x & y : s.Target == NumberLoop.AddI ? (int)x + (int)y : Apply(s.Target, x, y, 0, 0);
                break;
            }
            case FieldAccumulate: Accumulate(ref r0, ref fields, in s); break;
            case NumberLoop.AddI: Unsafe.Add(ref r0, s.D) = (int)Unsafe.Add(ref r0, s.X) + (int)Unsafe.Add(ref r0, s.Y); break;
            case NumberLoop.And: Unsafe.Add(ref r0, s.D) = Unsafe.Add(ref r0, s.X) & Unsafe.Add(ref r0, s.Y); break;
            default: Unsafe.Add(ref r0, s.D) = Apply(s.Code, Unsafe.Add(ref r0, s.X), Unsafe.Add(ref r0, s.Y), s.Target, s.From); break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Update(ref long r0, ref Slot fields, in Step s)
    {
        ref Slot f = ref Unsafe.Add(ref fields, s.Field);
        long y = Unsafe.Add(ref r0, s.Y);
        f = new Slot { Bits = s.Target == NumberLoop.AddI ? (int)f.Bits + (int)y : Apply(s.Target, f.Bits, y, 0, 0) };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Accumulate(ref long r0, ref Slot fields, in Step s)
    {
        long x = Unsafe.Add(ref fields, s.Field).Bits, y = Unsafe.Add(ref r0, s.Y);
        x = s.Target == NumberLoop.And ? x & y : s.Target == NumberLoop.AddI ? (int)x + (int)y : Apply(s.Target, x, y, 0, 0);
        ref long d = ref Unsafe.Add(ref r0, s.D);
        d = s.From == NumberLoop.AddI ? (int)d + (int)x : Apply(s.From, d, x, 0, 0);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static long Apply(byte code, long x, long y, int target, int from) => code switch
    {
        NumberLoop.AddI => (int)x + (int)y,
        NumberLoop.SubI => (int)x - (int)y,
        NumberLoop.MulI => (int)x * (int)y,
        NumberLoop.And => x & y,
        NumberLoop.Or => x | y,
        NumberLoop.Xor => x ^ y,
        NumberLoop.ShlI => (int)x << (int)y,
        NumberLoop.ShrI => (int)x >> (int)y,
        NumberLoop.ShrUnI => (int)((uint)x >> (int)y),
        NumberLoop.AddL => x + y,
        NumberLoop.SubL => x - y,
        NumberLoop.MulL => x * y,
        NumberLoop.ShlL => x << (int)y,
        NumberLoop.ShrL => x >> (int)y,
        NumberLoop.ShrUnL => (long)((ulong)x >> (int)y),
        NumberLoop.NegI => -(int)x,
        NumberLoop.NegL => -x,
        NumberLoop.Not => ~x,
        NumberLoop.NotI => ~(int)x,
        NumberLoop.Move => x,
        _ => NumberLoop.Convert(x, target, from),
    };
}
