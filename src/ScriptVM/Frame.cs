namespace ScriptVM;

// One activation of a script method on a thread's frame stack. Arguments and locals live in the
// thread's slot array from Fb; the evaluation stack starts at Sb. Frames are reused.
internal sealed class Frame
{
    // Body names the method, so a frame record moved to another method takes two stores.
    public MethodBody Body = null!;
    public Instr[] Code = null!; // Body.Code, one load fewer on every call and return
    public ScriptMethod Method => Body.Method;
    public int Fb;
    public int Sb;
    public int Ip;
    public object? NewObj;
    public List<HandlerState>? Handlers;
    public Exception?[]? Caught;

    // A frame that runs only a filter of another frame (sharing its arguments and locals).
    public bool IsFilter;
    public bool FilterResult;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Reset()
    {
        // Caught entries are only read inside the handler that set them, so stale ones are harmless.
        IsFilter = false;
        NewObj = null;
        if (Handlers is { Count: > 0 }) Handlers.Clear();
    }
}

internal enum HandlerKind : byte { Leave, Unwind, Filter }

// A handler the frame is running: a finally reached by leave (with the finallies still to run
// and the target), a finally or fault reached while an exception unwinds, or a filter.
internal struct HandlerState
{
    public HandlerKind Kind;
    public int Region;
    public int[]? Finallies; // null for a leave through one finally
    public int Next;
    public int Target;
    public Exception? Exception;
    public int ThrowIp;

    // Where the unwinding exception will be caught: frame depth and region, or -1.
    public int TargetDepth;
    public int TargetRegion;
}
