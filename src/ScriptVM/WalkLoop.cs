using System.Runtime.CompilerServices;

namespace ScriptVM;

// A walk down a chain of objects of one script class (`for (n = head; n != null; n = n.Next)`)
// whose body is straight-line integer code over the node's number fields, number locals and
// constants. It runs node by node as register steps; the number locals it names sit in
// registers for the whole walk. A node of any other class (a derived one too) hands the rest
// of the walk back to the instructions, at the test, with everything as they would have left it.
internal sealed class WalkLoop
{
    public const int MaxRegisters = 32;

    // Step codes: the NumberLoop operations, then a field load (D = node field F) and store
    // (node field F = X).
    public const byte LoadField = 100, StoreField = 101;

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
    }

    // Where control goes next: the test once the walk is handed back, else exit.
    public int Run(Span<Slot> frame, int exit)
    {
        Span<long> r = stackalloc long[MaxRegisters];
        for (int k = 0; k < _locals.Length; k += 2) r[_locals[k + 1]] = frame[_locals[k]].Bits;
        for (int k = 0; k < _constants.Length; k++) r[_constantRegisters[k]] = _constants[k];
        var steps = _steps;
        Slot n = frame[_walker];
        int next = exit;
        while (n.Ref != null || n.Bits != 0)
        {
            var o = ScriptObject.As(n.Ref);
            if (o == null || o.Type != _type) { next = Test; break; }
            var fields = o.Fields;
            foreach (ref readonly var s in steps.AsSpan())
            {
                switch (s.Code)
                {
                    case LoadField: r[s.D] = fields[s.Field].Bits; break;
                    case StoreField: fields[s.Field] = new Slot { Bits = r[s.X] }; break;
                    case NumberLoop.AddI: r[s.D] = (int)r[s.X] + (int)r[s.Y]; break;
                    case NumberLoop.And: r[s.D] = r[s.X] & r[s.Y]; break;
                    default: r[s.D] = Apply(in s, r[s.X], r[s.Y]); break;
                }
            }
            n = fields[_next];
        }
        frame[_walker] = n;
        for (int k = 0; k < _locals.Length; k += 2)
            if (_stored[k / 2]) frame[_locals[k]] = new Slot { Bits = r[_locals[k + 1]] };
        return next;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long Apply(in Step s, long x, long y) => s.Code switch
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
        _ => NumberLoop.Convert(x, s.Target, s.From),
    };
}
