using System.Runtime.ExceptionServices;

namespace ScriptVM;

// Exception dispatch over the frame stack: finds the innermost matching region of the top frame,
// runs finally/fault and filter code as ordinary instructions (their end resumes the search), and
// pops frames that have no handler. Returns false when the exception leaves the entry frame.
public sealed partial class Interpreter
{
    private Exception? _escaping;

    private static object ExceptionObject(Exception ex) => ex is IScriptInstance { Instance: { } i } ? i : LibraryAdaptors.Owner(ex);

    // Two passes, as the runtime does: first find the handler (running filters), then unwind to
    // it, running finally and fault blocks on the way.
    private bool Unwind(Exception ex, int entryDepth, int p, int startRegion, int targetDepth = -2, int targetRegion = -1)
    {
        if (targetDepth == -2) (targetDepth, targetRegion) = FindHandler(ex, entryDepth, p, startRegion);
        var f = _frameStack[Depth - 1];
        while (true)
        {
            var regions = f.Body.Regions;
            for (int r = startRegion; r < regions.Length; r++)
            {
                var reg = regions[r];
                if (!reg.InTry(p)) continue;
                if (Depth - 1 == targetDepth && r == targetRegion)
                {
                    TrimHandlers(f, p, reg.HandlerStart);
                    EnterCatch(f, r, ex);
                    return true;
                }
                if (reg.Kind is RegionKind.Finally or RegionKind.Fault)
                {
                    TrimHandlers(f, p, reg.HandlerStart);
                    (f.Handlers ??= new()).Add(new HandlerState
                    {
                        Kind = HandlerKind.Unwind, Region = r, Exception = ex, ThrowIp = p, TargetDepth = targetDepth, TargetRegion = targetRegion,
                    });
                    Sp = f.Sb;
                    f.Ip = reg.HandlerStart;
                    return true;
                }
            }
            Depth--;
            f.NewObj = null;
            if (Depth == entryDepth)
            {
                Sp = f.Fb;
                return false;
            }
            f = _frameStack[Depth - 1];
            p = f.Ip - 1;
            startRegion = 0;
        }
    }

    // Finds the handler, then unwinds to it. The script stack is recorded only for an exception
    // that leaves the loop or reaches a handler that may let it out again (one that keeps the
    // exception or rethrows it, as an async method's handler stores it for its awaiter): one the
    // script catches and drops allocates nothing beyond itself.
    private bool Raise(Exception ex, int entryDepth, int p)
    {
        var (d, r) = FindHandler(ex, entryDepth, p, 0);
        if (d < 0 || MayLetOut(_frameStack[d].Body, r)) RecordStack(ex);
        return Unwind(ex, entryDepth, p, 0, d, r);
    }

    private static bool MayLetOut(MethodBody body, int region)
    {
        var reg = body.Regions[region];
        if (reg.Rethrows == 0)
        {
            bool found = body.Code[reg.HandlerStart].Op != Op.Pop;
            for (int i = reg.HandlerStart; i < reg.HandlerEnd && !found; i++) found = body.Code[i].Op == Op.Rethrow;
            reg.Rethrows = found ? 2 : 1;
        }
        return reg.Rethrows == 2;
    }

    private (int Depth, int Region) FindHandler(Exception ex, int entryDepth, int p, int startRegion)
    {
        var obj = ExceptionObject(ex);
        for (int d = Depth - 1; d >= entryDepth; d--)
        {
            var f = _frameStack[d];
            if (f.IsFilter) return (-1, -1); // a failure inside a filter only makes the filter false
            int pp = d == Depth - 1 ? p : f.Ip - 1;
            var regions = f.Body.Regions;
            for (int r = d == Depth - 1 ? startRegion : 0; r < regions.Length; r++)
            {
                var reg = regions[r];
                if (!reg.InTry(pp)) continue;
                if (reg.Kind == RegionKind.Catch && reg.CatchType!.IsInstance(obj)) return (d, r);
                if (reg.Kind == RegionKind.Filter && RunFilter(f, reg, obj)) return (d, r);
            }
        }
        return (-1, -1);
    }

    // Runs a filter in a frame of its own above the current top, sharing the owner's arguments
    // and locals; a filter that fails counts as false.
    private bool RunFilter(Frame owner, ExceptionRegion region, object exception)
    {
        int savedSp = Sp;
        int savedDepth = Depth;
        int b = _frameStack[Depth - 1].Sb;
        if (b + owner.Body.MaxStack >= StackSlots) return false; // no room to run it: as if it failed
        if (Depth == _frameStack.Length) Array.Resize(ref _frameStack, _frameStack.Length * 2);
        var ff = _frameStack[Depth] ??= new Frame();
        ff.Reset();
        ff.Body = owner.Body;
        ff.Code = owner.Code;
        ff.Fb = owner.Fb;
        ff.Sb = b;
        ff.Ip = region.FilterStart;
        ff.IsFilter = true;
        Stack[b] = new Slot { Ref = exception };
        Depth++;
        try
        {
            Execute(savedDepth);
            return ff.FilterResult;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            ff.IsFilter = false;
            Depth = savedDepth;
            Sp = savedSp;
        }
    }

    private void EnterCatch(Frame f, int region, Exception ex)
    {
        if (f.Caught == null || f.Caught.Length < f.Body.Regions.Length) f.Caught = new Exception?[f.Body.Regions.Length];
        f.Caught[region] = ex;
        Sp = f.Sb;
        Stack[Sp++] = new Slot { Ref = ExceptionObject(ex) };
        f.Ip = f.Body.Regions[region].HandlerStart;
    }

    // A handler the exception leaves is abandoned (a failure escaping a finally replaces the
    // exception that was unwinding through it); one that also contains the next handler stays.
    private static void TrimHandlers(Frame f, int p, int nextHandler)
    {
        var hs = f.Handlers;
        while (hs is { Count: > 0 } && f.Body.Regions[hs[^1].Region].InHandler(p) && !f.Body.Regions[hs[^1].Region].InHandler(nextHandler))
            hs.RemoveAt(hs.Count - 1);
    }

    // The exception a throw instruction raises; a null or non-exception operand fails as the
    // runtime does.
    private Exception Thrown(ref Instr ins, ref int sp)
    {
        if (ins.O is Exception deferred) return deferred;
        var o = Stack[--sp].Ref ?? throw new NullReferenceException();
        return o switch
        {
            Exception e => e,
            ScriptObject { NativeBase: Exception ne } => ne,
            _ => new InvalidCastException("thrown object is not an exception: " + ValueMarshal.TypeName(o)),
        };
    }

    // A script throw dispatched without raising it through the native stack: the top frame (its
    // Ip just past the throw) or a frame below it continues at the handler, or the exception
    // leaves the loop's entry frame as if it had been raised there.
    private void ThrowInScript(Exception ex)
    {
        var top = _frameStack[Depth - 1];
        if (!Raise(ex, _entryDepth, top.Ip - 1)) Escape(ex);
    }

    private void Escape(Exception ex)
    {
        _escaping = ex;
        ExceptionDispatchInfo.Throw(ex);
    }

    // A leave through finallies runs the first of them; the handler state names the rest and the
    // target. Returns where the frame continues.
    // The state is written in place (entries past the list's count are always cleared), and a
    // leave through one finally keeps no list of them.
    private static int EnterFinallies(in Instr ins, Frame f)
    {
        var fins = System.Runtime.CompilerServices.Unsafe.As<int[]>(ins.O!); // always the leave's finallies
        if (fins.Length == 0) return ins.A;
        var hs = f.Handlers ??= new();
        int n = hs.Count;
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(hs, n + 1);
        ref var h = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hs)[n];
        h.Kind = HandlerKind.Leave;
        h.Region = fins[0];
        h.Target = ins.A;
        if (fins.Length > 1) h.Finallies = fins;
        return f.Body.Regions[fins[0]].HandlerStart;
    }

    // The end of a finally: the next finally of a leave, the leave's target, or the unwinding
    // exception's search resumed (which may pop frames or let it escape). Sets the new top
    // frame's Ip; true when that is still f, continuing a leave.
    private bool EndFinally(Frame f, int entryDepth)
    {
        var hs = f.Handlers!;
        ref var h = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(hs)[^1];
        if (h.Kind == HandlerKind.Leave)
        {
            if (h.Finallies is { } fins && h.Next + 1 < fins.Length)
            {
                h.Next++;
                h.Region = fins[h.Next];
                f.Ip = f.Body.Regions[h.Region].HandlerStart;
            }
            else
            {
                f.Ip = h.Target;
                hs.RemoveAt(hs.Count - 1);
            }
            return true;
        }
        var done = h;
        hs.RemoveAt(hs.Count - 1);
        if (!Unwind(done.Exception!, entryDepth, done.ThrowIp, done.Region + 1, done.TargetDepth, done.TargetRegion))
            Escape(done.Exception!);
        return false;
    }

    // From the loop: a leave through finallies, or the end of a finally. Returns where the frame
    // continues, or -1 when a finally ended an unwinding that went on (the top frame's Ip says
    // where, and it may be a frame below).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int LeaveOrEndFinally(in Instr ins, int ip)
    {
        var f = _frameStack[Depth - 1];
        Sp = f.Sb;
        if (ins.Op == Op.Leave) return EnterFinallies(in ins, f);
        // A finally entered by a plain branch (FinallyLeaves) has no state of its own on top.
        if (ins.B != 0 && (f.Handlers is not { Count: > 0 } hs || hs[^1].Region != ins.B - 1)) return ins.A;
        f.Ip = ip;
        return EndFinally(f, _entryDepth) ? f.Ip : -1;
    }

    // throw, rethrow and the control transfers of protected regions; leave, endfinally and
    // endfilter set Sp and the frame's Ip themselves.
    private void ExceptionOp(ref Instr ins, Frame f, ref int sp, int entryDepth)
    {
        var s = Stack;
        switch (ins.Op)
        {
            case Op.Throw:
                throw Thrown(ref ins, ref sp);
            case Op.Rethrow:
            {
                int p = f.Ip - 1;
                var regions = f.Body.Regions;
                for (int r = 0; r < regions.Length; r++)
                    if (regions[r].Kind is RegionKind.Catch or RegionKind.Filter && p >= regions[r].HandlerStart && p < regions[r].HandlerEnd && f.Caught?[r] is { } caught)
                        ExceptionDispatchInfo.Throw(caught);
                throw new InvalidProgramException("rethrow outside a catch handler");
            }
            case Op.Leave:
                sp = f.Sb;
                Sp = sp;
                f.Ip = EnterFinallies(in ins, f);
                break;
            case Op.EndFinally:
                sp = f.Sb;
                Sp = sp;
                if (ins.B != 0 && (f.Handlers is not { Count: > 0 } hs || hs[^1].Region != ins.B - 1)) f.Ip = ins.A;
                else EndFinally(f, entryDepth);
                break;
            case Op.EndFilter:
                f.FilterResult = s[--sp].Bits != 0;
                Depth--;
                Sp = f.Sb;
                return;
            default:
                throw new InvalidProgramException("unexpected instruction " + ins.Op);
        }
    }
}
