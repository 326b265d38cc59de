using System.Runtime.CompilerServices;

namespace ScriptVM;

// Library struct locals whose box never leaves their slot (KeptLocalBoxes): a built-in call's
// result stored into one is built in the box kept for the local's stack slot, so the next frame
// whose local lies there reuses it instead of boxing a new one.
public sealed partial class Interpreter
{
    // By stack slot: the box of the last such local that lay there. Only a frame whose local lies
    // in that slot can use it, and only while it runs, so no two holders ever share one.
    private object?[] _localBoxes = [];

    // Runs an IntoStub whose destination is local (at stack slot at); operand is the instruction's L.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void IntoLocal(NativeSite site, object recv, Slot[] s, int args, int at, long operand)
    {
        if ((operand & KeptLocalBoxes.Kept) == 0) site.Into!(recv, s, args, ref s[at]);
        else IntoKeptLocal(site, recv, s, args, at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void IntoKeptLocal(NativeSite site, object recv, Slot[] s, int args, int at)
    {
        var boxes = _localBoxes;
        var kept = (uint)at < (uint)boxes.Length ? boxes[at] : null;
        if (s[at].Ref == null && kept != null) s[at] = new Slot { Ref = kept };
        site.Into!(recv, s, args, ref s[at]);
        var made = s[at].Ref;
        if (ReferenceEquals(made, kept)) return;
        if (at >= boxes.Length) Array.Resize(ref _localBoxes, Math.Max(at + 1, boxes.Length * 2));
        _localBoxes[at] = made;
    }
}
