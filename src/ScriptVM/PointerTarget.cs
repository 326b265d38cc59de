using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ScriptVM;

// What an unmanaged pointer of script code points into. A pointer slot holds the target in Ref and
// an address in Bits: the target's base (a distinct made-up address per target, never 0, so null
// tests and pointer differences work) plus a byte offset. Reads and writes are bounds-checked.
internal abstract class PointerTarget
{
    private static long _nextBase;

    protected PointerTarget() => Base = Interlocked.Add(ref _nextBase, 1L << 32);

    public long Base { get; }

    public Slot Pointer(long offset) => new() { Ref = this, Bits = Base + offset };

    public abstract Slot Load(long address, VType t);

    public abstract void Store(long address, in Slot v, VType t);

    // A managed address handed to unmanaged code (conv.u of &local, &array[i], a fixed string).
    public static Slot FromManaged(in Slot r)
    {
        switch (r.Ref)
        {
            case null: return default;
            case PointerTarget: return r;
            case string s: return new PointerMemory((s + "\0").ToCharArray()).Pointer(0);
            case Array a when a.Rank == 1 && a.GetType().GetElementType()!.IsPrimitive:
                return new PointerMemory(a).Pointer(r.Bits * (a.Length == 0 ? 0 : Buffer.ByteLength(a) / a.Length));
            default: return new LocationPointer(r).Pointer(0);
        }
    }
}

// Memory of bytes over a primitive array: a stackalloc buffer (freed with the last pointer into
// it), or the elements of a fixed array, which reads and writes then reach.
internal sealed class PointerMemory(Array data, bool isBlock = false) : PointerTarget
{
    // A stackalloc block becomes the typed array of the span made over it, which the block's
    // pointers then reach too.
    private Array _data = data;

    // A field's constant bytes (an initialised stackalloc, a u8 literal): a read-only
    // span over part of it may be a copy.
    public bool IsConstant { get; init; }

    public Array? CopyOf(Type element, long address, int length)
    {
        if (!element.IsPrimitive) return null;
        var copy = Array.CreateInstance(element, length);
        int bytes = Buffer.ByteLength(copy);
        if (bytes > 0) Unsafe.CopyBlockUnaligned(ref MemoryMarshal.GetArrayDataReference(copy), ref At(address, bytes), (uint)bytes);
        return copy;
    }

    public Array? AsElements(Type element, long address, int length)
    {
        if (address != Base || !element.IsPrimitive) return null;
        if (_data.GetType().GetElementType() == element) return _data.Length == length ? _data : null;
        if (!isBlock || _data is not byte[] bytes || (long)length * Buffer.ByteLength(Array.CreateInstance(element, 1)) != bytes.Length) return null;
        var typed = Array.CreateInstance(element, length);
        Buffer.BlockCopy(bytes, 0, typed, 0, bytes.Length);
        _data = typed;
        return typed;
    }

    public static Slot Allocate(long bytes)
    {
        if (bytes < 0 || bytes > int.MaxValue) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        return new PointerMemory(new byte[bytes], isBlock: true).Pointer(0);
    }

    private ref byte At(long address, int size)
    {
        long offset = address - Base;
        if (offset < 0 || offset + size > Buffer.ByteLength(_data))
            throw new IndexOutOfRangeException($"a pointer read or write {offset} bytes into a block of {Buffer.ByteLength(_data)} bytes");
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_data), (nint)offset);
    }

    public override Slot Load(long address, VType t)
    {
        var clr = t.Clr.IsEnum ? Enum.GetUnderlyingType(t.Clr) : t.Clr;
        return Type.GetTypeCode(clr) switch
        {
            TypeCode.Boolean or TypeCode.Byte => Slot.FromInt(At(address, 1)),
            TypeCode.SByte => Slot.FromInt((sbyte)At(address, 1)),
            TypeCode.Int16 => Slot.FromInt(Unsafe.ReadUnaligned<short>(ref At(address, 2))),
            TypeCode.UInt16 or TypeCode.Char => Slot.FromInt(Unsafe.ReadUnaligned<ushort>(ref At(address, 2))),
            TypeCode.Int32 => Slot.FromInt(Unsafe.ReadUnaligned<int>(ref At(address, 4))),
            TypeCode.UInt32 => Slot.FromInt((int)Unsafe.ReadUnaligned<uint>(ref At(address, 4))),
            TypeCode.Int64 or TypeCode.UInt64 => Slot.FromInt(Unsafe.ReadUnaligned<long>(ref At(address, 8))),
            TypeCode.Single => Slot.FromDouble(Unsafe.ReadUnaligned<float>(ref At(address, 4))),
            TypeCode.Double => Slot.FromDouble(Unsafe.ReadUnaligned<double>(ref At(address, 8))),
            _ when t.Kind == SlotKind.I => Slot.FromInt(Unsafe.ReadUnaligned<long>(ref At(address, 8))),
            _ => throw new ScriptUnsupportedException(t.FullName, "reading a value of this type through a pointer"),
        };
    }

    public override void Store(long address, in Slot v, VType t)
    {
        var clr = t.Clr.IsEnum ? Enum.GetUnderlyingType(t.Clr) : t.Clr;
        switch (Type.GetTypeCode(clr))
        {
            case TypeCode.Boolean: case TypeCode.Byte: case TypeCode.SByte: At(address, 1) = (byte)v.Bits; break;
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Char: Unsafe.WriteUnaligned(ref At(address, 2), (short)v.Bits); break;
            case TypeCode.Int32: case TypeCode.UInt32: Unsafe.WriteUnaligned(ref At(address, 4), (int)v.Bits); break;
            case TypeCode.Int64: case TypeCode.UInt64: Unsafe.WriteUnaligned(ref At(address, 8), v.Bits); break;
            case TypeCode.Single: Unsafe.WriteUnaligned(ref At(address, 4), (float)v.R8); break;
            case TypeCode.Double: Unsafe.WriteUnaligned(ref At(address, 8), v.R8); break;
            default:
                if (t.Kind != SlotKind.I) throw new ScriptUnsupportedException(t.FullName, "writing a value of this type through a pointer");
                Unsafe.WriteUnaligned(ref At(address, 8), v.Bits);
                break;
        }
    }
}

// The address of one variable, field or element that is not primitive memory: only the address
// itself can be read or written through.
internal sealed class LocationPointer(Slot location) : PointerTarget
{
    private void Check(long address)
    {
        if (address != Base) throw new ScriptUnsupportedException("pointer", "pointer arithmetic on the address of a variable");
    }

    public override Slot Load(long address, VType t)
    {
        Check(address);
        return Refs.Load(location, t);
    }

    public override void Store(long address, in Slot v, VType t)
    {
        Check(address);
        Refs.Store(location, v, t);
    }
}

// The interpreter's TypedReference: a managed pointer and the type of what it points at.
internal sealed record ScriptTypedReference(Slot Pointer, VType Type);
