using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// The interpreter of one thread in one domain: a fixed slot array holding every frame's
// arguments, locals and evaluation stack, and the frame stack. Script-to-script calls push a
// frame and stay in the dispatch loop; only calls that pass through native code nest.
public sealed partial class Interpreter
{
    public const int StackSlots = 1 << 18;

    // Slots past the last one a frame may use, so the loop's unchecked reads of a few slots past
    // the evaluation stack's top stay inside the array.
    private const int GuardSlots = 64;
    public const int MaxFrames = 20000;

    private Frame[] _frameStack = new Frame[64];
    private int _nesting;
    private readonly VType _object;
    private static readonly object[] NoArgs = [];
    // The script stack of each failure that may leave the script, kept beside the exception
    // rather than in its Data, which the script can read.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Exception, ScriptStackRecord> Stacks = new();

    private static string StackOf(Exception e) => Stacks.TryGetValue(e, out var r) ? r.ToString() : "";

    internal Interpreter(ScriptDomain domain)
    {
        Domain = domain;
        Stack = new Slot[StackSlots + GuardSlots];
        _object = domain.Types.Native(typeof(object));
    }

    public ScriptDomain Domain { get; }

    // The managed id of the thread this interpreter belongs to.
    internal int Thread { get; } = Environment.CurrentManagedThreadId;

    // The thread's slots. Sp is the first free slot while native code runs (a redirection handler
    // reads its arguments below Sp and pushes its result at Sp).
    public Slot[] Stack { get; }
    public int Sp { get; set; }
    internal int Depth { get; private set; }

    public int FrameDepth => Depth;

    // A call's frame push. The common case (a translated callee, a frame record that fits and holds
    // no handlers, a few locals) makes no call but a tail one, so it saves no registers; anything
    // else takes the full push.
    // Not inlined: each copy would add its locals to the dispatch loop's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame PushFrame(ScriptMethod m, int fb) => PushFrameFast(m, fb);

    // A call from the loop: the caller's frame is below, and its position is set first so a
    // stack overflow names it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame PushFrame(ScriptMethod m, int fb, int callerIp)
    {
        // The loop runs a frame, so 1 <= Depth <= the frame array's length.
        Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_frameStack), (nint)(uint)(Depth - 1)).Ip = callerIp;
        return PushFrameFast(m, fb);
    }

    // The loop's own push for a script call: the common case made in place, with no call; null
    // sends anything else to PushFrame, which sets the caller's position again. Depth and the
    // frame array are read once: stores through the slots would make the JIT read them again.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Frame? TryPushFrame(ScriptMethod m, int fb, int callerIp)
    {
        int depth = Depth;
        var frames = _frameStack;
        ref Frame frame0 = ref MemoryMarshal.GetArrayDataReference(frames);
        // 1 <= Depth <= frames.Length: the loop runs a frame.
        Unsafe.Add(ref frame0, (nint)(uint)(depth - 1)).Ip = callerIp;
        var body = m.LoadedBody;
        if (body == null || (uint)depth >= (uint)frames.Length) return null;
        var f = Unsafe.Add(ref frame0, (nint)(uint)depth);
        int locals = fb + body.ArgCount;
        int count = body.LocalCount;
        int sb = locals + count;
        if (f == null || count > 8 || depth >= MaxFrames || sb + body.MaxStack >= StackSlots || f.Handlers is { Count: > 0 })
            return null;
        // Calls of different methods take turns at one depth: the record is rebound in place.
        if (f.Body != body)
        {
            f.Body = body;
            f.Code = body.Code;
        }
        Depth = depth + 1;
        StartFrame(f, fb, sb, locals, count);
        return f;
    }

    // A checked record taken for a call at fb: its position and stack base set, its locals cleared
    // (below sb, which the callers' checks keep inside the array).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StartFrame(Frame f, int fb, int sb, int locals, int count)
    {
        f.IsFilter = false;
        f.NewObj = null;
        f.Fb = fb;
        f.Sb = sb;
        f.Ip = 0;
        ref Slot first = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Stack), (nint)(uint)locals);
        for (int i = 0; i < count; i++) Unsafe.Add(ref first, i) = default;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Frame PushFrameFast(ScriptMethod m, int fb) => TryPushCommon(m, fb) ?? PushFrameSlow(m, fb);

    // A plain frame (few locals, no handlers, its record already made) pushed in place; null for anything else.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Frame? TryPushCommon(ScriptMethod m, int fb)
    {
        var body = m.LoadedBody;
        int depth = Depth;
        var frames = _frameStack;
        if (body == null || (uint)depth >= (uint)frames.Length) return null;
        var f = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(frames), (nint)(uint)depth);
        int locals = fb + body.ArgCount;
        int count = body.LocalCount;
        int sb = locals + count;
        if (f == null || count > 8 || depth >= MaxFrames || sb + body.MaxStack >= StackSlots || f.Handlers is { Count: > 0 })
            return null;
        StartFrame(f, fb, sb, locals, count);
        Depth = depth + 1;
        // A frame record reused by the same method (loops, recursion) keeps its references.
        return f.Body == body ? f : Rebind(f, body);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Frame Rebind(Frame f, MethodBody body)
    {
        f.Body = body;
        f.Code = body.Code;
        return f;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Frame PushFrameSlow(ScriptMethod m, int fb) => PushFrameAt(m, m.Body, fb, Depth);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Frame PushFrameAt(ScriptMethod m, MethodBody body, int fb, int depth)
    {
        int locals = fb + body.ArgCount;
        int count = body.LocalCount;
        int sb = locals + count;
        if (depth >= MaxFrames || sb + body.MaxStack >= StackSlots) StackOverflow(m);
        var frames = _frameStack;
        if ((uint)depth >= (uint)frames.Length) frames = GrowFrames();
        // In range: checked just above.
        var f = Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(frames), (nint)(uint)depth) ?? NewFrame(depth);
        f.Reset();
        if (f.Body != body)
        {
            // A frame record reused by the same method (loops, recursion) keeps these references.
            f.Body = body;
            f.Code = body.Code;
        }
        f.Fb = fb;
        f.Sb = sb;
        f.Ip = 0;
        // Locals start zeroed; they lie below sb, which the check above keeps inside the array.
        ref Slot first = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Stack), (nint)(uint)locals);
        if (count <= 8)
            for (int i = 0; i < count; i++) Unsafe.Add(ref first, i) = default;
        else MemoryMarshal.CreateSpan(ref first, count).Clear();
        Depth = depth + 1;
        return f;
    }

    // A constructor frame's return: one run for a `new` leaves the object it made at fb.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int ConstructorReturn(int fb)
    {
        var done = _frameStack[Depth - 1];
        if (done.NewObj is not { } made) return fb;
        Stack[fb] = new Slot { Ref = made };
        done.NewObj = null;
        return fb + 1;
    }

    private void StackOverflow(ScriptMethod m) =>
        throw new ScriptStackOverflowException($"script stack overflow in {m.FullName} ({Depth} frames)");

    private Frame[] GrowFrames()
    {
        Array.Resize(ref _frameStack, _frameStack.Length * 2);
        return _frameStack;
    }

    private Frame NewFrame(int depth) => _frameStack[depth] = new Frame();

    // Invokes a script method from native code with boxed arguments; returns the boxed result.
    public object? Invoke(ScriptMethod m, object? target, object?[] args)
    {
        if (args.Length != m.ParameterCount)
            throw new System.Reflection.TargetParameterCountException($"{m.FullName} takes {m.ParameterCount} arguments, not {args.Length}");
        _nesting++;
        int b = Sp;
        int depth = Depth;
        try
        {
            RuntimeHelpers.EnsureSufficientExecutionStack();
            if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone)
                m.DeclaringType.EnsureTypeInit();
            int i = b;
            if (m.HasThis)
                Stack[i++] = new Slot { Ref = Receiver(ref m, target) };
            for (int k = 0; k < args.Length; k++)
            {
                var pt = m.Parameters[k];
                if (pt is ByRefVType br)
                    Stack[i++] = new Slot { Ref = new[] { ValueMarshal.ToSlot(args[k], br.Element) }, Bits = 0 };
                else
                    Stack[i++] = ArgSlot(args[k], pt);
            }
            Run(m, b, i);
            return m.ReturnType.Kind == SlotKind.Void ? null : ValueMarshal.ToObject(Stack[b], m.ReturnType);
        }
        catch (Exception e) when (_nesting == 1 && e is not ScriptException && e is not ScriptUnsupportedException)
        {
            throw new ScriptException(e, StackOf(e));
        }
        finally
        {
            Sp = b;
            Depth = depth;
            _nesting--;
        }
    }

    // The receiver native code named, unwrapped from its adaptor; a virtual method is dispatched on it as reflection would.
    private object Receiver(ref ScriptMethod m, object? target)
    {
        if (target is ScriptObject plain)
        {
            if (m.IsVirtual && plain.Type != m.DeclaringType) m = Dispatch(plain, m);
            return plain;
        }
        var t = target is IScriptInstance { Instance: { } inst } ? inst : target;
        if (t == null) throw new NullReferenceException();
        if (m.IsVirtual && t is ScriptObject so && so.Type != m.DeclaringType) m = Dispatch(so, m);
        return t;
    }

    // Runs m to its return on the arguments at b..top; the result, if any, is left at b.
    private void Run(ScriptMethod m, int b, int top)
    {
        Sp = top;
        int entry = Depth;
        PushFrame(m, b);
        Execute(entry);
    }

    // Where native code writes the arguments of a direct call (after the receiver's slot), or -1
    // when the call must take the boxed path (a type initializer still to run, no stack room).
    internal int DirectArgs(ScriptMethod m)
    {
        if (m.TriggersTypeInit && !m.DeclaringType.TypeInitDone) return -1;
        if (Sp + m.ArgCount + 1 >= StackSlots) return -1;
        return Sp + (m.HasThis ? 1 : 0);
    }

    // Runs m from native code on slot arguments already written at DirectArgs(m), as Invoke does
    // without boxing; returns the result slot.
    internal Slot InvokeDirect(ScriptMethod m, object? target)
    {
        _nesting++;
        int b = Sp;
        int depth = Depth;
        try
        {
            RuntimeHelpers.EnsureSufficientExecutionStack();
            int i = b + m.ArgCount;
            if (m.HasThis)
                Stack[b] = new Slot { Ref = Receiver(ref m, target) };
            Run(m, b, i);
            return m.ReturnType.Kind == SlotKind.Void ? default : Stack[b];
        }
        catch (Exception e) when (_nesting == 1 && e is not ScriptException && e is not ScriptUnsupportedException)
        {
            throw new ScriptException(e, StackOf(e));
        }
        finally
        {
            Sp = b;
            Depth = depth;
            _nesting--;
        }
    }

    private static Slot ArgSlot(object? o, VType t)
    {
        if (o is IScriptInstance { Instance: { } inst }) o = inst;
        var s = ValueMarshal.ToSlot(o, t);
        if (t.Kind == SlotKind.Struct && s.Ref is ScriptObject so) s.Ref = so.Clone();
        return s;
    }

    // Calls every entry of a script delegate (from a bridged native delegate).
    internal static object? InvokeDelegate(ScriptDelegate d, object?[] args)
    {
        object? result = null;
        foreach (var e in d.Entries)
        {
            if (e.Method != null) result = e.Method.DeclaringType.Domain.Interpreter.Invoke(e.Method, e.Target, ClosedArgs(e, args));
            else if (e.Native != null) result = e.Native.DynamicInvoke(args);
        }
        return result;
    }

    // A static method closed over its first argument (an extension method group) takes its
    // target ahead of the delegate's arguments.
    private static object?[] ClosedArgs(ScriptDelegate e, object?[] args) =>
        e.Method!.HasThis || e.Target == null ? args : [e.Target, .. args];

    private ScriptStackRecord ScriptStack()
    {
        int n = Depth;
        var methods = new List<ScriptMethod>(n);
        var offsets = new List<int>(n);
        for (int k = n - 1; k >= 0; k--)
        {
            var f = _frameStack[k];
            int ip = AddInlined(methods, offsets, f.Body, Math.Clamp(f.Ip - 1, 0, f.Body.IlOffsets.Length - 1));
            methods.Add(f.Method);
            offsets.Add(f.Body.IlOffsets[ip]);
        }
        return new ScriptStackRecord([.. methods], [.. offsets]);
    }

    // The first record stays: a rethrown failure keeps the stack of its throw.
    private void RecordStack(Exception e)
    {
        if (!Stacks.TryGetValue(e, out _)) Stacks.AddOrUpdate(e, ScriptStack());
    }
}
