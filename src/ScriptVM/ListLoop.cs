using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// A whole loop over a List<T> of script objects whose body is straight-line integer code on the
// element's number fields, number locals and constants (WalkBody), run element by element over
// the list's backing storage: `foreach (var x in list)` with the enumerator in a local (Each), or
// `for (; i < list.Count; i++)` reading list[i] (Indexed). The body cannot change the list, so
// its storage stays valid for the whole run. Anything irregular (another list type, an enumerator
// its list changed under, an index out of range, a null element or one of another class) hands
// the loop back to its instructions where they would be, so failures are raised by them.
internal sealed class ListLoop
{
    private readonly WalkBody _body;
    private readonly ListItemSite _site;
    private readonly bool _each;
    // Each: the enumerator's and the element's locals (-1: the element is only pushed); Indexed: the list's local.
    private readonly int _source, _element;

    // The loop's test (where a loop is handed back whole or left), and its body's first instruction.
    private readonly int _test, _entry;

    private ListLoop(WalkBody body, ListItemSite site, bool each, int source, int element, int test, int entry) =>
        (_body, _site, _each, _source, _element, _test, _entry) = (body, site, each, source, element, test, entry);

    public static ListLoop Each(WalkBody body, ListItemSite site, int enumerator, int element, int test, int entry) =>
        new(body, site, true, enumerator, element, test, entry);

    // What an indexed loop's counter stays below: the list's count, a number local (the frame
    // offset in _bound) or a constant (in _bound).
    public const int CountBound = 0, LocalBound = 1, ConstantBound = 2;

    private int _boundKind, _bound;

    // body without the counter's increment.
    public static ListLoop Indexed(WalkBody body, ListItemSite site, int list, int boundKind, int bound, int test, int entry) =>
        new(body, site, false, list, -1, test, entry)
        {
            _counter = body.Steps.Any(step => Reads(step, body.Counter)) ? body.Counter : -1,
            _boundKind = boundKind, _bound = bound,
        };

    // The counter's register when a step reads it, kept at each element's index (-1: set at the end).
    private int _counter = -1;

    private static bool Reads(WalkLoop.Step s, int r) => s.Code switch
    {
        WalkLoop.LoadField => false,
        WalkLoop.StoreField => s.X == r,
        WalkLoop.UpdateField or WalkLoop.FieldOp => s.Y == r,
        WalkLoop.FieldAccumulate => s.Y == r || s.D == r,
        < NumberLoop.NegI => s.X == r || s.Y == r,
        _ => s.X == r,
    };

    public int Run(Span<Slot> frame) => _each ? RunEach(frame) : RunIndexed(frame);

    // The enumerator is stepped as its MoveNext would step it; the test's own MoveNext then ends
    // the loop as natively (the version checked, the enumerator left past its end).
    private int RunEach(Span<Slot> frame)
    {
        object? box = frame[_source].Ref;
        if (box == null || !_site.IsEnumerator(box)) return _test;
        ref var e = ref Unsafe.As<byte, List<object?>.Enumerator>(ref RawLayout.DataOf(box));
        var list = ListInternals<object?>.List(ref e);
        if (list == null || ListInternals<object?>.Version(ref e) != ListInternals<object?>.Version(list)) return _test;
        var items = CollectionsMarshal.AsSpan(list);
        int index = ListInternals<object?>.Index(ref e);
        if ((uint)index >= (uint)items.Length) return _test;
        Span<long> r = stackalloc long[WalkLoop.MaxRegisters];
        var body = _body;
        body.Load(r, frame);
        ref long r0 = ref MemoryMarshal.GetReference(r);
        ref var first = ref MemoryMarshal.GetArrayDataReference(body.Steps);
        int count = body.Steps.Length;
        ScriptType? derived = null;
        nint mt = 0;
        object? item;
        for (; index < items.Length; index++)
        {
            if (mt != 0 && (index = Stretch(items, index, mt, body.Type, -1, ref r0, ref first, count)) >= items.Length) break;
            item = items[index];
            if (Node(item, ref mt, ref derived) is not { } o)
            {
                // As MoveNext leaves it with this element current; the body's instructions take it.
                ListInternals<object?>.Index(ref e) = index + 1;
                ListInternals<object?>.Current(ref e) = item;
                body.Store(r, frame);
                return _entry;
            }
            if (count == 1) WalkLoop.One(ref r0, ref Fields(o), in first);
            else WalkLoop.Run(ref r0, ref Fields(o), ref first, count);
        }
        ListInternals<object?>.Index(ref e) = index;
        if (_element >= 0) frame[_element] = _site.Read(items[index - 1]);
        body.Store(r, frame);
        return _test;
    }

    // The steps over items from index on while they are of one size class (mt) and exactly the
    // body's class, the common run, in a loop of its own with little else live; where it stopped.
    // The counter's register (-1: none) holds each element's index.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Stretch(Span<object?> items, int index, nint mt, ScriptType type, int counter, ref long r0, ref WalkLoop.Step first, int count)
    {
        if (count == 1)
        {
            var step = first;
            // The commonest bodies, `x.F op= v` and `t op= x.F op v`, each in a loop of its own.
            if (step.Code == WalkLoop.UpdateField && counter < 0)
            {
                for (; index < items.Length; index++)
                {
                    var item = items[index];
                    if (item == null || ScriptObject.MethodTableOf(item) != mt || Unsafe.As<ScriptObject>(item).Type != type) break;
                    WalkLoop.Update(ref r0, ref Fields(Unsafe.As<ScriptObject>(item)), in step);
                }
                return index;
            }
            if (step.Code == WalkLoop.FieldAccumulate && counter < 0)
            {
                for (; index < items.Length; index++)
                {
                    var item = items[index];
                    if (item == null || ScriptObject.MethodTableOf(item) != mt || Unsafe.As<ScriptObject>(item).Type != type) break;
                    WalkLoop.Accumulate(ref r0, ref Fields(Unsafe.As<ScriptObject>(item)), in step);
                }
                return index;
            }
            for (; index < items.Length; index++)
            {
                var item = items[index];
                if (item == null || ScriptObject.MethodTableOf(item) != mt || Unsafe.As<ScriptObject>(item).Type != type) break;
                if (counter >= 0) Unsafe.Add(ref r0, counter) = index;
                WalkLoop.One(ref r0, ref Fields(Unsafe.As<ScriptObject>(item)), in step);
            }
            return index;
        }
        for (; index < items.Length; index++)
        {
            var item = items[index];
            if (item == null || ScriptObject.MethodTableOf(item) != mt || Unsafe.As<ScriptObject>(item).Type != type) break;
            if (counter >= 0) Unsafe.Add(ref r0, counter) = index;
            WalkLoop.Run(ref r0, ref Fields(Unsafe.As<ScriptObject>(item)), ref first, count);
        }
        return index;
    }

    // item as a node the steps may run on, or null. Objects of one size class share a method
    // table (mt, once one is seen), so one compare and the type's tell the common case.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ScriptObject? Node(object? item, ref nint mt, ref ScriptType? derived)
    {
        if (item != null && ScriptObject.MethodTableOf(item) == mt)
        {
            var t = Unsafe.As<ScriptObject>(item).Type;
            if (t == _body.Type || t == derived) return Unsafe.As<ScriptObject>(item);
        }
        return Checked(item, ref mt, ref derived);
    }

    private ScriptObject? Checked(object? item, ref nint mt, ref ScriptType? derived)
    {
        var o = ScriptObject.As(item);
        if (o == null || !_body.Accepts(o, ref derived)) return null;
        mt = ScriptObject.MethodTableOf(o);
        return o;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref Slot Fields(ScriptObject o) =>
        ref Unsafe.As<byte, Slot>(ref Unsafe.AddByteOffset(ref RawLayout.DataOf(o), ScriptObject.StorageOffset));

    // The counter's `i++` is the loop's own (the last step, taken out of the body): list[i] is read
    // once per element and the steps see i as it is during the element's body.
    private int RunIndexed(Span<Slot> frame)
    {
        object? list = frame[_source].Ref;
        if (list == null || !_site.IsList(list)) return _test;
        var items = CollectionsMarshal.AsSpan(Unsafe.As<List<object?>>(list));
        Span<long> r = stackalloc long[WalkLoop.MaxRegisters];
        var body = _body;
        body.Load(r, frame);
        ref long r0 = ref MemoryMarshal.GetReference(r);
        ref long i = ref Unsafe.Add(ref r0, body.Counter);
        ref var first = ref MemoryMarshal.GetArrayDataReference(body.Steps);
        int count = body.Steps.Length;
        ScriptType? derived = null;
        nint mt = 0;
        int at = (int)i, start = at;
        // The body writes neither the list nor the bound: both hold for the whole loop. An index
        // past the list's end is handed back, for its get_Item to fail.
        int bound = _boundKind == CountBound ? items.Length : _boundKind == LocalBound ? (int)frame[_bound].Bits : _bound;
        var run = items[..Math.Clamp(bound, 0, items.Length)];
        for (; at < bound; at++)
        {
            if (mt != 0 && (at = Stretch(run, at, mt, body.Type, _counter, ref r0, ref first, count)) >= bound) break;
            if ((uint)at >= (uint)items.Length || Node(items[at], ref mt, ref derived) is not { } o)
            {
                i = at;
                Leave(r, frame, items, start, at);
                return _entry;
            }
            i = at;
            if (count == 1) WalkLoop.One(ref r0, ref Fields(o), in first);
            else WalkLoop.Run(ref r0, ref Fields(o), ref first, count);
        }
        i = at;
        Leave(r, frame, items, start, at);
        return _test;
    }

    // The locals as the elements before at left them, the element's local holding the last of them.
    private void Leave(Span<long> r, Span<Slot> frame, Span<object?> items, int start, int at)
    {
        _body.Store(r, frame);
        if (_body.Element >= 0 && at > start) frame[_body.Element] = _site.Read(items[at - 1]);
    }
}

// The private state of a list and its enumerator, which the loops above step as the list's own
// code does. The enumerators of lists of references share one layout, read as List<object?>'s
// (T is object?: the accessors of a generic type's fields are declared over its parameter).
internal static class ListInternals<T>
{
    // Whether this runtime's list has the fields below (else no loop is run over its storage).
    public static readonly bool Available = Probe();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    public static extern ref List<T> List(ref List<T>.Enumerator e);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_index")]
    public static extern ref int Index(ref List<T>.Enumerator e);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(ref List<T>.Enumerator e);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_current")]
    public static extern ref T Current(ref List<T>.Enumerator e);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(List<T> list);

    private static bool Probe()
    {
        try
        {
            var list = new List<T> { default! };
            var e = list.GetEnumerator();
            if (List(ref e) != list || Index(ref e) != 0 || Version(ref e) != Version(list)) return false;
            list.Add(default!);
            if (Version(ref e) == Version(list)) return false;
            e = list.GetEnumerator();
            Index(ref e) = 1;
            return e.MoveNext() && Index(ref e) == 2 && !e.MoveNext();
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }
}
