using System.Runtime.ExceptionServices;

namespace ScriptVM;

// Exception dispatch over the frame stack: finds the innermost matching region of the top frame,
// runs finally/fault and filter code as ordinary instructions (their end resumes the search), and
// pops frames that have no handler. Returns false when the exception leaves the entry frame.
public sealed partial class Interpreter
{
    private Exception? _escaping;

    private static object ExceptionObject(Exception ex) => ex is IScriptInstance { Instance: { } i } ? i : ex;

    private bool Unwind(Exception ex, int entryDepth, int p, int startRegion)
    {
        var f = _frameStack[Depth - 1];
        while (true)
        {
            TrimHandlers(f, p);
            var regions = f.Body.Regions;
            for (int r = startRegion; r < regions.Length; r++)
            {
                var reg = regions[r];
                if (!reg.InTry(p)) continue;
                switch (reg.Kind)
                {
                    case RegionKind.Catch:
                        if (reg.CatchType!.IsInstance(ExceptionObject(ex)))
                        {
                            EnterCatch(f, r, ex);
                            return true;
                        }
                        break;
                    case RegionKind.Filter:
                        (f.Handlers ??= new()).Add(new HandlerState { Kind = HandlerKind.Filter, Region = r, Exception = ex, ThrowIp = p });
                        Sp = f.Sb;
                        Stack[Sp++] = new Slot { Ref = ExceptionObject(ex) };
                        f.Ip = reg.FilterStart;
                        return true;
                    default:
                        (f.Handlers ??= new()).Add(new HandlerState { Kind = HandlerKind.Unwind, Region = r, Exception = ex, ThrowIp = p });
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

    private void EnterCatch(Frame f, int region, Exception ex)
    {
        (f.Caught ??= new Exception?[f.Body.Regions.Length])[region] = ex;
        Sp = f.Sb;
        Stack[Sp++] = new Slot { Ref = ExceptionObject(ex) };
        f.Ip = f.Body.Regions[region].HandlerStart;
    }

    // Handlers that contain the new throw point are abandoned (a failure inside a finally
    // replaces the exception that was unwinding through it).
    private static void TrimHandlers(Frame f, int p)
    {
        var hs = f.Handlers;
        while (hs is { Count: > 0 } && f.Body.Regions[hs[^1].Region].InHandler(p))
            hs.RemoveAt(hs.Count - 1);
    }

    private void Escape(Exception ex)
    {
        _escaping = ex;
        ExceptionDispatchInfo.Throw(ex);
    }
}
