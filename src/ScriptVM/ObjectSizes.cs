/*
 * Maps a script type's slot count to a delegate that allocates an object with room for that many
 * slots, and gives a cheap way to recognise such objects by their method table. Everything hangs
 * off the Classes table: the static initializers walk it once to verify the slot offset, then
 * search for a multiplier that spreads the classes' method tables over a lookup table. After that,
 * Maker serves callers from Classes, while ClassHash, ClassTable and ClassIndex serve the type
 * test. The classes below only supply storage and report where it starts.
 */
using System.Runtime.CompilerServices;

namespace ScriptVM;

// The storage classes of script objects: one class per size, each holding its fields as one
// inline run of slots right after ScriptObject's own fields, so an object is one allocation and
// every class has its first slot at the same offset (checked at start-up). Sizes step by about a
// quarter; past 1024 slots, runs of 1024 are doubled.
internal static class ObjectSizes
{
    /// <summary>
    /// Must equal the Size of the last row of Classes, since Maker quotes it as the limit once no
    /// row is big enough.
    /// </summary>
    public const int Largest = 16384;

    /// <summary>
    /// Rows must stay in ascending Size, because Maker takes the first that fits. A new size needs
    /// its storage struct, its ScriptObject class and a row here, all with the same count: the
    /// start-up check compares where the slots begin, not how many there are. This field must also
    /// stay above the other static fields, since initializers run in textual order and theirs read
    /// it. The size 0 row has no slots, so its offset of -1 is only a filler that CheckLayout
    /// skips.
    /// </summary>
    private static readonly (int Size, Func<ScriptType, ScriptObject> Make, Func<ScriptObject, nint> Offset)[] Classes =
    [
        (0, t => new ScriptObject0(t), _ => -1),
        (1, t => new ScriptObject1(t), o => ((ScriptObject1)o).SlotsOffset()),
        (2, t => new ScriptObject2(t), o => ((ScriptObject2)o).SlotsOffset()),
        (3, t => new ScriptObject3(t), o => ((ScriptObject3)o).SlotsOffset()),
        (4, t => new ScriptObject4(t), o => ((ScriptObject4)o).SlotsOffset()),
        (5, t => new ScriptObject5(t), o => ((ScriptObject5)o).SlotsOffset()),
        (6, t => new ScriptObject6(t), o => ((ScriptObject6)o).SlotsOffset()),
        (7, t => new ScriptObject7(t), o => ((ScriptObject7)o).SlotsOffset()),
        (8, t => new ScriptObject8(t), o => ((ScriptObject8)o).SlotsOffset()),
        (10, t => new ScriptObject10(t), o => ((ScriptObject10)o).SlotsOffset()),
        (12, t => new ScriptObject12(t), o => ((ScriptObject12)o).SlotsOffset()),
        (14, t => new ScriptObject14(t), o => ((ScriptObject14)o).SlotsOffset()),
        (16, t => new ScriptObject16(t), o => ((ScriptObject16)o).SlotsOffset()),
        (20, t => new ScriptObject20(t), o => ((ScriptObject20)o).SlotsOffset()),
        (24, t => new ScriptObject24(t), o => ((ScriptObject24)o).SlotsOffset()),
        (28, t => new ScriptObject28(t), o => ((ScriptObject28)o).SlotsOffset()),
        (32, t => new ScriptObject32(t), o => ((ScriptObject32)o).SlotsOffset()),
        (40, t => new ScriptObject40(t), o => ((ScriptObject40)o).SlotsOffset()),
        (48, t => new ScriptObject48(t), o => ((ScriptObject48)o).SlotsOffset()),
        (56, t => new ScriptObject56(t), o => ((ScriptObject56)o).SlotsOffset()),
        (64, t => new ScriptObject64(t), o => ((ScriptObject64)o).SlotsOffset()),
        (80, t => new ScriptObject80(t), o => ((ScriptObject80)o).SlotsOffset()),
        (96, t => new ScriptObject96(t), o => ((ScriptObject96)o).SlotsOffset()),
        (128, t => new ScriptObject128(t), o => ((ScriptObject128)o).SlotsOffset()),
        (160, t => new ScriptObject160(t), o => ((ScriptObject160)o).SlotsOffset()),
        (192, t => new ScriptObject192(t), o => ((ScriptObject192)o).SlotsOffset()),
        (256, t => new ScriptObject256(t), o => ((ScriptObject256)o).SlotsOffset()),
        (384, t => new ScriptObject384(t), o => ((ScriptObject384)o).SlotsOffset()),
        (512, t => new ScriptObject512(t), o => ((ScriptObject512)o).SlotsOffset()),
        (768, t => new ScriptObject768(t), o => ((ScriptObject768)o).SlotsOffset()),
        (1024, t => new ScriptObject1024(t), o => ((ScriptObject1024)o).SlotsOffset()),
        (2048, t => new ScriptObject2048(t), o => ((ScriptObject2048)o).SlotsOffset()),
        (4096, t => new ScriptObject4096(t), o => ((ScriptObject4096)o).SlotsOffset()),
        (8192, t => new ScriptObject8192(t), o => ((ScriptObject8192)o).SlotsOffset()),
        (16384, t => new ScriptObject16384(t), o => ((ScriptObject16384)o).SlotsOffset()),
    ];

    /// <summary>
    /// Never holds false once set: CheckLayout either returns true or throws, and a throw here
    /// makes the whole type unusable with a TypeInitializationException instead of letting field
    /// access run on a wrong offset.
    /// </summary>
    private static readonly bool LayoutChecked = CheckLayout();

    // The size classes' method tables, by the top ClassTableBits of (method table * ClassHash), so
    // ScriptObject.As tells a script object by one load and compare instead of a cast helper call
    // (ScriptObject is not sealed). 0 when no multiplier keeps the classes apart: As then casts.
    public const int ClassTableBits = 9;
    /// <summary>
    /// Has to be initialized before ClassTable, which is filled with this multiplier; a reader must
    /// pass the same value to ClassIndex or it looks in the wrong entry.
    /// </summary>
    public static readonly ulong ClassHash = FindHash();
    /// <summary>
    /// Has 512 entries, of which 35 hold a method table when a multiplier was found and the rest
    /// stay 0. With a ClassHash of 0 every entry is 0, so no real method table ever matches.
    /// </summary>
    public static readonly nint[] ClassTable = FillTable(ClassHash);

    /// <summary>
    /// Multiplies modulo 2^64 and keeps the top 9 bits by shifting right by 55, so the result is 0
    /// to 511 and fits ClassTable. A product of 0x0180000000000000, for instance, gives 3.
    /// Different types can share an index, so the caller must still compare the entry with the
    /// method table itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ClassIndex(nint mt, ulong hash) => (int)(((ulong)mt * hash) >> (64 - ClassTableBits));

    /// <summary>
    /// Returns one method table per row of Classes, in row order, or an empty array when they can't
    /// be read reliably, which FindHash turns into a hash of 0.
    /// </summary>
    private static nint[] MethodTables()
    {
        var mts = new nint[Classes.Length];
        for (int k = 0; k < Classes.Length; k++)
        {
            // A throwaway object, made only to read its header. It gets a null script type, so
            // ScriptObject's constructor has to accept null; CheckLayout relies on the same.
            var o = Classes[k].Make(null!);
            mts[k] = ScriptObject.MethodTableOf(o);
            // Compares the pointer read from the object with the one the runtime reports for its
            // type. One mismatch means the raw read can't be used on this runtime, so the quick
            // test is given up for all classes.
            if (mts[k] != o.GetType().TypeHandle.Value) return [];
        }
        return mts;
    }

    /// <summary>
    /// Tries up to 4096 multipliers and returns the first that gives each class an index of its
    /// own. Method table addresses can differ from one process run to the next, so the search is
    /// done at start-up and its result must not be stored as a constant.
    /// </summary>
    private static ulong FindHash()
    {
        var mts = MethodTables();
        if (mts.Length == 0) return 0;
        for (ulong k = 0; k < 4096; k++)
        {
            // The added step is even, so every candidate stays odd. Multiplying by an odd number
            // modulo 2^64 loses no information, so two method tables collide only through the bits
            // ClassIndex drops.
            ulong hash = 0x9E3779B97F4A7C15UL + k * 0x200000002UL; // odd
            // Fewer distinct indices than classes means that two share an entry, and FillTable
            // would then overwrite one with the other.
            if (mts.Select(mt => ClassIndex(mt, hash)).Distinct().Count() == mts.Length) return hash;
        }
        return 0;
    }

    private static nint[] FillTable(ulong hash)
    {
        var table = new nint[1 << ClassTableBits];
        // With a hash of 0 every class would land on entry 0, so the table is left empty.
        // Otherwise FindHash has already shown that no two of these writes hit the same entry.
        if (hash != 0)
            foreach (var mt in MethodTables()) table[ClassIndex(mt, hash)] = mt;
        return table;
    }

    // The class for objects of this many slots.
    public static Func<ScriptType, ScriptObject> Maker(int slots, string typeName)
    {
        // Reading the field ties handing out a maker to the layout check having passed.
        _ = LayoutChecked;
        // The first row that is large enough is the smallest one: 9 slots get the 10-slot class,
        // 100 get 128 and 1025 get 2048, with the surplus slots left unused. A count of 0 gets the
        // class without storage.
        foreach (var c in Classes)
            if (c.Size >= slots) return c.Make;
        // Past the limit the failure is put off until an object is made, so asking for the maker
        // of an oversized type does not throw by itself.
        return _ => throw new ScriptUnsupportedException(typeName, $"objects of more than {Largest} fields");
    }

    // Every class has its slots where field access looks for them.
    private static bool CheckLayout()
    {
        foreach (var c in Classes)
        {
            if (c.Size == 0) continue;
            var at = c.Offset(c.Make(null!));
            if (at != ScriptObject.StorageOffset)
                throw new InvalidOperationException($"script object storage starts at {at} in the {c.Size}-slot class, not at {ScriptObject.StorageOffset}");
        }
        return true;
    }
}

/// <summary>
/// Sealed like the other size classes, so an object's method table equals its class's entry exactly
/// and no subclass can slip past the comparison.
/// </summary>
internal sealed class ScriptObject0(ScriptType type) : ScriptObject(type);

/// <summary>
/// The runtime repeats the struct's single field as many times as the attribute says, so that
/// number alone sets the capacity. An inline array must declare exactly one instance field; adding
/// a second makes the type invalid.
/// </summary>
[InlineArray(1)]
internal struct Slots1
{
    private Slot _first;
}

internal sealed class ScriptObject1(ScriptType type) : ScriptObject(type)
{
    private Slots1 _storage;

    /// <summary>
    /// Element 0 lies at the very start of an inline array, so the reference to the whole run can
    /// be reinterpreted as one to its first slot, and its offset is what CheckLayout compares with
    /// StorageOffset.
    /// </summary>
    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots1, Slot>(ref _storage));
}

[InlineArray(2)]
internal struct Slots2
{
    private Slot _first;
}

internal sealed class ScriptObject2(ScriptType type) : ScriptObject(type)
{
    private Slots2 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots2, Slot>(ref _storage));
}

[InlineArray(3)]
internal struct Slots3
{
    private Slot _first;
}

internal sealed class ScriptObject3(ScriptType type) : ScriptObject(type)
{
    private Slots3 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots3, Slot>(ref _storage));
}

[InlineArray(4)]
internal struct Slots4
{
    private Slot _first;
}

internal sealed class ScriptObject4(ScriptType type) : ScriptObject(type)
{
    private Slots4 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots4, Slot>(ref _storage));
}

[InlineArray(5)]
internal struct Slots5
{
    private Slot _first;
}

internal sealed class ScriptObject5(ScriptType type) : ScriptObject(type)
{
    private Slots5 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots5, Slot>(ref _storage));
}

[InlineArray(6)]
internal struct Slots6
{
    private Slot _first;
}

internal sealed class ScriptObject6(ScriptType type) : ScriptObject(type)
{
    private Slots6 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots6, Slot>(ref _storage));
}

[InlineArray(7)]
internal struct Slots7
{
    private Slot _first;
}

internal sealed class ScriptObject7(ScriptType type) : ScriptObject(type)
{
    private Slots7 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots7, Slot>(ref _storage));
}

[InlineArray(8)]
internal struct Slots8
{
    private Slot _first;
}

internal sealed class ScriptObject8(ScriptType type) : ScriptObject(type)
{
    private Slots8 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots8, Slot>(ref _storage));
}

[InlineArray(10)]
internal struct Slots10
{
    private Slot _first;
}

internal sealed class ScriptObject10(ScriptType type) : ScriptObject(type)
{
    private Slots10 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots10, Slot>(ref _storage));
}

[InlineArray(12)]
internal struct Slots12
{
    private Slot _first;
}

internal sealed class ScriptObject12(ScriptType type) : ScriptObject(type)
{
    private Slots12 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots12, Slot>(ref _storage));
}

[InlineArray(14)]
internal struct Slots14
{
    private Slot _first;
}

internal sealed class ScriptObject14(ScriptType type) : ScriptObject(type)
{
    private Slots14 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots14, Slot>(ref _storage));
}

[InlineArray(16)]
internal struct Slots16
{
    private Slot _first;
}

internal sealed class ScriptObject16(ScriptType type) : ScriptObject(type)
{
    private Slots16 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots16, Slot>(ref _storage));
}

[InlineArray(20)]
internal struct Slots20
{
    private Slot _first;
}

internal sealed class ScriptObject20(ScriptType type) : ScriptObject(type)
{
    private Slots20 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots20, Slot>(ref _storage));
}

[InlineArray(24)]
internal struct Slots24
{
    private Slot _first;
}

internal sealed class ScriptObject24(ScriptType type) : ScriptObject(type)
{
    private Slots24 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots24, Slot>(ref _storage));
}

[InlineArray(28)]
internal struct Slots28
{
    private Slot _first;
}

internal sealed class ScriptObject28(ScriptType type) : ScriptObject(type)
{
    private Slots28 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots28, Slot>(ref _storage));
}

[InlineArray(32)]
internal struct Slots32
{
    private Slot _first;
}

internal sealed class ScriptObject32(ScriptType type) : ScriptObject(type)
{
    private Slots32 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots32, Slot>(ref _storage));
}

[InlineArray(40)]
internal struct Slots40
{
    private Slot _first;
}

internal sealed class ScriptObject40(ScriptType type) : ScriptObject(type)
{
    private Slots40 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots40, Slot>(ref _storage));
}

[InlineArray(48)]
internal struct Slots48
{
    private Slot _first;
}

internal sealed class ScriptObject48(ScriptType type) : ScriptObject(type)
{
    private Slots48 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots48, Slot>(ref _storage));
}

[InlineArray(56)]
internal struct Slots56
{
    private Slot _first;
}

internal sealed class ScriptObject56(ScriptType type) : ScriptObject(type)
{
    private Slots56 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots56, Slot>(ref _storage));
}

[InlineArray(64)]
internal struct Slots64
{
    private Slot _first;
}

internal sealed class ScriptObject64(ScriptType type) : ScriptObject(type)
{
    private Slots64 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots64, Slot>(ref _storage));
}

[InlineArray(80)]
internal struct Slots80
{
    private Slot _first;
}

internal sealed class ScriptObject80(ScriptType type) : ScriptObject(type)
{
    private Slots80 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots80, Slot>(ref _storage));
}

[InlineArray(96)]
internal struct Slots96
{
    private Slot _first;
}

internal sealed class ScriptObject96(ScriptType type) : ScriptObject(type)
{
    private Slots96 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots96, Slot>(ref _storage));
}

[InlineArray(128)]
internal struct Slots128
{
    private Slot _first;
}

internal sealed class ScriptObject128(ScriptType type) : ScriptObject(type)
{
    private Slots128 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots128, Slot>(ref _storage));
}

[InlineArray(160)]
internal struct Slots160
{
    private Slot _first;
}

internal sealed class ScriptObject160(ScriptType type) : ScriptObject(type)
{
    private Slots160 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots160, Slot>(ref _storage));
}

[InlineArray(192)]
internal struct Slots192
{
    private Slot _first;
}

internal sealed class ScriptObject192(ScriptType type) : ScriptObject(type)
{
    private Slots192 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots192, Slot>(ref _storage));
}

[InlineArray(256)]
internal struct Slots256
{
    private Slot _first;
}

internal sealed class ScriptObject256(ScriptType type) : ScriptObject(type)
{
    private Slots256 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots256, Slot>(ref _storage));
}

[InlineArray(384)]
internal struct Slots384
{
    private Slot _first;
}

internal sealed class ScriptObject384(ScriptType type) : ScriptObject(type)
{
    private Slots384 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots384, Slot>(ref _storage));
}

[InlineArray(512)]
internal struct Slots512
{
    private Slot _first;
}

internal sealed class ScriptObject512(ScriptType type) : ScriptObject(type)
{
    private Slots512 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots512, Slot>(ref _storage));
}

[InlineArray(768)]
internal struct Slots768
{
    private Slot _first;
}

internal sealed class ScriptObject768(ScriptType type) : ScriptObject(type)
{
    private Slots768 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots768, Slot>(ref _storage));
}

[InlineArray(1024)]
internal struct Slots1024
{
    private Slot _first;
}

internal sealed class ScriptObject1024(ScriptType type) : ScriptObject(type)
{
    private Slots1024 _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Slots1024, Slot>(ref _storage));
}

/// <summary>
/// Each Twice doubles the run inside it: one level gives 2 * 1024 = 2048 slots, and the four levels
/// of the largest class give 16 * 1024 = 16384.
/// </summary>
internal sealed class ScriptObject2048(ScriptType type) : ScriptObject(type)
{
    private Twice<Slots1024> _storage;

    /// <summary>
    /// The cast still reaches slot 0 through the nesting, because the first element of each level
    /// starts where that level starts.
    /// </summary>
    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Twice<Slots1024>, Slot>(ref _storage));
}

internal sealed class ScriptObject4096(ScriptType type) : ScriptObject(type)
{
    private Twice<Twice<Slots1024>> _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Twice<Twice<Slots1024>>, Slot>(ref _storage));
}

internal sealed class ScriptObject8192(ScriptType type) : ScriptObject(type)
{
    private Twice<Twice<Twice<Slots1024>>> _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Twice<Twice<Twice<Slots1024>>>, Slot>(ref _storage));
}

internal sealed class ScriptObject16384(ScriptType type) : ScriptObject(type)
{
    private Twice<Twice<Twice<Twice<Slots1024>>>> _storage;

    public nint SlotsOffset() => OffsetOf(ref Unsafe.As<Twice<Twice<Twice<Twice<Slots1024>>>>, Slot>(ref _storage));
}

// Two runs of slots back to back, for the sizes past the largest single run.
[InlineArray(2)]
internal struct Twice<T> where T : struct
{
    /// <summary>
    /// Repeated twice with no header between the copies, so slot 1024 of a Twice&lt;Slots1024&gt;
    /// is the first slot of its second half and plain slot indexing runs on across the join.
    /// </summary>
    private T _first;
}
