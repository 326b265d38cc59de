/*
 * Moves values between the interpreter's slots and compiled .NET code. CallNative finds a site's
 * operands below sp, converts them with Receiver and NativeArg, calls through a stub or an
 * invoker, and then stores by-ref values and changed struct receivers back before it pushes the
 * result. Constrained looks for a script method first, and a null answer leaves the call to
 * CallConstrainedNative. CallDelegateSlow runs script and native delegates, using InvokeSlots for
 * script entries. The methods work on the shared Stack through a local sp, and the calling paths
 * copy it to Sp before foreign code runs, because InvokeSlots builds nested frames from Sp.
 */
using System.Reflection;

namespace ScriptVM;

// Calls and field access into native code through the resolved reflection members of a site.
public sealed partial class Interpreter
{
    /// <summary>
    /// With this flag an exception thrown by the invoked delegate reaches the script as itself, not
    /// inside a TargetInvocationException.
    /// </summary>
    private const BindingFlags InvokeFlags = BindingFlags.DoNotWrapExceptions;

    // Converts a slot to what a native parameter of this runtime type accepts.
    internal static object? ToNative(in Slot v, VType vt, Type runtime) =>
        AdaptForNative(vt is ScriptEnumType e && runtime == typeof(object) ? new ScriptEnumBox(e, v.Bits) : ValueMarshal.ToObject(v, vt), runtime);

    /// <summary>
    /// The first matching arm wins. A script object that is not itself an instance of the wanted
    /// type gives its NativeBase if that fits, then a proxy if an interface is wanted, and
    /// otherwise goes through unchanged. Delegate and MulticastDelegate carry no signature, so a
    /// script delegate wanted as one of those is bridged to its own delegate type instead.
    /// </summary>
    internal static object? AdaptForNative(object? o, Type runtime) => o switch
    {
        // A boxed script enum where native code holds the underlying integer (a Nullable<int> for a nullable script enum).
        ScriptEnumBox eb when !runtime.IsInstanceOfType(eb) && !runtime.IsByRef => ValueMarshal.IntToObject(eb.Value, eb.Type.Clr),
        ScriptObject so when !runtime.IsInstanceOfType(so) => so.NativeBase != null && runtime.IsInstanceOfType(so.NativeBase)
            ? so.NativeBase
            : runtime.IsInterface ? InterfaceProxy.For(so, runtime) : so,
        ScriptDelegate sd when typeof(Delegate).IsAssignableFrom(runtime) => DelegateBridge.ToNative(sd, runtime == typeof(Delegate) || runtime == typeof(MulticastDelegate) ? sd.DelegateType.Clr : runtime),
        // A span over part of an array, given to the array form of a method that reads a span.
        ArraySlice slice => ArraySlice.Whole(slice, runtime.IsArray ? runtime.GetElementType() : null),
        _ => o,
    };

    // Converts what native code returned into a slot; adaptor objects unwrap to their script
    // object and script structs are copied (the native side keeps its own reference) unless the
    // site reads them as an object or interface: then a boxed struct stays the one box native holds.
    internal static Slot FromNative(object? o, VType t, bool copy = true) => ValueMarshal.ToSlot(UnwrapFromNative(o, copy), t);

    internal static object? UnwrapFromNative(object? o, bool copy = true)
    {
        // A script instance is replaced by its script object. Other non-null objects go through
        // LibraryAdaptors.Owner, and null stays null.
        if (o is IScriptInstance { Instance: { } i }) o = i;
        else if (o != null) o = LibraryAdaptors.Owner(o);
        // Only script structs are cloned, and only when the caller asks; a script class instance
        // keeps its identity.
        return copy && o is ScriptObject { Type.IsValueKind: true } so ? so.Clone() : o;
    }

    // Native code reads a script struct container's elements as they are: one never assigned
    // gets its default first.
    private static void GiveDefaults(NativeSite site, object? recv, bool packed, object?[] args, object? a1, object? a2, object? a3, object? a4)
    {
        if (site.StructDefaultReceiver) Library.SeparateStructs(recv, site.StructDefault, separate: false);
        var holds = site.StructDefaultArguments;
        // The arguments sit in args for a packed call and in a1 to a4 otherwise. An unpacked call
        // has at most four, so the last arm stands for index 3.
        for (int i = 0; i < holds.Length; i++)
            if (holds[i])
                Library.SeparateStructs(packed ? args[i] : i switch { 0 => a1, 1 => a2, 2 => a3, _ => a4 }, site.StructDefault, separate: false);
    }

    private static object? NativeArg(in Slot v, NativeSite site, int i)
    {
        // For a by-ref parameter the slot holds an address, so the value behind it is passed. The
        // address stays in its stack slot, where CallNative needs it after the call to store the
        // new value.
        var pt = site.ParamTypes[i];
        return pt is ByRefVType br
            ? ToNative(Refs.Load(v, br.Element), br.Element, br.Element.Clr)
            : ToNative(v, pt, site.RuntimeParamTypes[i]);
    }

    /// <summary>
    /// Gives the object a native member is invoked on, and throws NullReferenceException for a null
    /// one. A script object hands over its NativeBase, and a script delegate its bridged native
    /// delegate, unless the member is declared by object itself; then the script object or delegate
    /// receives the call.
    /// </summary>
    private object? Receiver(in Slot r, VType declaring)
    {
        if (declaring.Kind is SlotKind.Obj)
        {
            var o = r.Ref;
            // The slot may hold the address of a variable instead of the object, so the address is
            // read first.
            if (o is Slot[] or FieldsLocation or ManagedRef) o = Refs.Load(r, declaring).Ref;
            return o switch
            {
                null => throw new NullReferenceException(),
                ScriptObject so when declaring.Clr != typeof(object) && so.NativeBase != null => so.NativeBase,
                ScriptDelegate sd when declaring.Clr != typeof(object) => DelegateBridge.ToNative(sd, sd.DelegateType.Clr),
                _ => o,
            };
        }
        // A struct receiver arrives as an address to load from or as a box. The box itself becomes
        // the receiver, so a mutating method changes that box; CallNative stores it back where the
        // location needs it.
        return r.Ref is Slot[] or FieldsLocation or ManagedRef or Array or PointerTarget ? Refs.LoadNative(r, declaring) : r.Ref ?? throw new NullReferenceException();
    }

    // Its own method: a lambda in CallNative would make every call allocate the closure on entry.
    private static object? AdaptorBaseCall(ILibraryAdaptor la, NativeSite site, object? recv, object?[] args) =>
        LibraryForwarding.AsBaseCall(la, (MethodInfo)site.Method, () => site.Invoker.Invoke(recv, args.AsSpan()));

    /// <summary>
    /// A caller that has already resolved the receiver passes it with hasReceiver, and the receiver
    /// slot is then not converted again. On every normal return the operands are popped, any result
    /// is pushed, and sp and Sp agree.
    /// </summary>
    private void CallNative(NativeSite site, ref int sp, object? receiver = null, bool hasReceiver = false, bool baseCall = false)
    {
        var s = Stack;
        int n = site.ParamTypes.Length;
        // b is the lowest operand slot and a0 the first argument. With sp = 10, a receiver and two
        // arguments, b is 7 and a0 is 8; the call ends with sp at 7, or at 8 once a result is
        // pushed into slot 7.
        int b = sp - n - (site.HasThis ? 1 : 0);
        int a0 = site.HasThis ? b + 1 : b;
        // The owner already has its native base, so there is nothing to construct: the operands
        // are dropped and no result is pushed. The exception is a base type whose constructor the
        // adaptors say the script runs.
        if (site.IsThisConstructor && s[b].Ref is ScriptObject { NativeBase: not null } owner
            && !Domain.Adaptors.ScriptRunsBaseConstructor(owner.Type.NativeBase))
        {
            sp = b;
            Sp = sp;
            return;
        }
        // This must come before Receiver is called: with no NativeBase yet, Receiver would return
        // the script object itself, which is not an instance for the library's constructor to run
        // on.
        if (site.HasThis && site.Invoked is ConstructorInfo && s[b].Ref is ScriptObject { NativeBase: null } made && made.Type.NativeBase == site.Invoked.DeclaringType)
        {
            ConstructLibraryBase(site, made, ref sp);
            return;
        }
        object? recv = null;
        if (site.HasThis) recv = hasReceiver ? receiver : Receiver(s[b], site.DeclaringType);
        // A stub reads its arguments straight from the slots at a0, without the conversions below.
        // A base call takes it only for a final method, which has no further override that the
        // call would have to bypass.
        if (site.Stub is { } stub && (!baseCall || site.Method.IsFinal))
        {
            // Sp still covers the operands, so script code entered from the stub puts its frames
            // above them.
            Sp = sp;
            var at = s[b];
            var r = stub(recv, s, a0);
            // The struct was worked on as a box, so its changes reach the variable only through
            // this store.
            if (site.HasThis && site.DeclaringType.Kind == SlotKind.NStruct && Refs.NeedsWriteBack(at))
                Refs.Store(at, new Slot { Ref = recv }, site.DeclaringType);
            sp = b;
            if (site.ReturnType.Kind != SlotKind.Void) s[sp++] = r;
            Sp = sp;
            return;
        }
        object?[] args = NoArgs;
        object? a1 = null, a2 = null, a3 = null, a4 = null;
        // An argument array is needed when values are read back after the call, when there are
        // more than four arguments, or when a route below takes an array. The test on the
        // receiver's three base-call types applies only if baseCall is set, while a script enum
        // box is packed on its own account.
        bool packed = site.HasByRef || site.WritesSpans || n > 4 || (baseCall && recv is ScriptObject or IBaseCallTarget or ILibraryAdaptor) || recv is ScriptEnumBox;
        if (packed)
        {
            args = n == 0 ? NoArgs : new object?[n];
            for (int i = 0; i < n; i++) args[i] = NativeArg(s[a0 + i], site, i);
        }
        else
        {
            if (n > 0) a1 = NativeArg(s[a0], site, 0);
            if (n > 1) a2 = NativeArg(s[a0 + 1], site, 1);
            if (n > 2) a3 = NativeArg(s[a0 + 2], site, 2);
            if (n > 3) a4 = NativeArg(s[a0 + 3], site, 3);
        }
        // The defaults must be in place before native code can look at the elements, and the
        // arguments must already be converted for their containers to be found.
        if (site.StructDefault != null) GiveDefaults(site, recv, packed, args, a1, a2, a3, a4);
        Sp = sp;
        object? result;
        if (!packed)
        {
            // The switch passes just the arguments that exist. Its last arm means exactly four,
            // since more than four forces the packed route.
            result = site.IsNewObj
                ? n switch
                {
                    0 => site.Constructor.Invoke(),
                    1 => site.Constructor.Invoke(a1),
                    2 => site.Constructor.Invoke(a1, a2),
                    3 => site.Constructor.Invoke(a1, a2, a3),
                    _ => site.Constructor.Invoke(a1, a2, a3, a4),
                }
                : n switch
                {
                    0 => site.Invoker.Invoke(recv),
                    1 => site.Invoker.Invoke(recv, a1),
                    2 => site.Invoker.Invoke(recv, a1, a2),
                    3 => site.Invoker.Invoke(recv, a1, a2, a3),
                    _ => site.Invoker.Invoke(recv, a1, a2, a3, a4),
                };
        }
        else if (site.IsNewObj) result = site.Constructor.Invoke(args.AsSpan());
        else if (recv is ScriptEnumBox eb && (site.Method.DeclaringType == typeof(Enum) || site.Method.DeclaringType == typeof(object) || site.Method.DeclaringType == typeof(ValueType)))
        {
            // System.Enum's members cannot run on a script enum's box; it answers them itself.
            result = site.Method.Name switch
            {
                "CompareTo" => eb.CompareTo(args[0]),
                "Equals" => eb.Equals(args[0]),
                "GetHashCode" => eb.GetHashCode(),
                "ToString" => args.Length == 1 ? eb.ToString(args[0] as string, null) : eb.ToString(),
                _ => throw new ScriptUnsupportedException(eb.Type.FullName, "System.Enum." + site.Method.Name + " on a script enum"),
            };
        }
        else if (baseCall && recv is ScriptObject bso && (site.Method.DeclaringType == typeof(object) || site.Method.DeclaringType == typeof(ValueType)))
            result = bso.BaseCall(site.Method.Name, args);
        else if (baseCall && recv is ILibraryAdaptor la)
            result = AdaptorBaseCall(la, site, recv, args);
        else if (baseCall && recv is IBaseCallTarget bt)
        {
            // The earlier value is restored, not simply false, so a base call nested in another on
            // the same target leaves the outer one marked. The finally does this when the call
            // throws too.
            bool was = bt.InBaseCall;
            bt.InBaseCall = true;
            try
            {
                result = site.Invoker.Invoke(recv, args.AsSpan());
            }
            finally
            {
                bt.InBaseCall = was;
            }
        }
        else result = site.Invoker.Invoke(recv, args.AsSpan());
        if (site.SeparatesStructs)
        {
            // The flags are indexed by parameter, and the values come from wherever the call kept
            // them, as in GiveDefaults.
            var apart = site.SeparatedArguments;
            for (int i = 0; i < apart.Length; i++)
                if (apart[i]) Library.SeparateStructs(packed ? args[i] : i switch { 0 => a1, 1 => a2, 2 => a3, _ => a4 }, site.StructDefault);
            if (site.SeparatesResult) Library.SeparateStructs(result, site.StructDefault);
        }
        else if (site.StructDefault != null) KeepStoredBoxesApart(site, recv, packed ? args : [a1, a2, a3, a4]);
        // This needs the original slots as well as args, so it runs before the operands are
        // popped. WritesSpans forces packing, so args is filled here.
        if (site.WritesSpans) ArraySlice.WriteBack(s, a0, args);
        // HasByRef also forces packing, and args[i] now holds what the call left in that
        // parameter. Each value is converted and stored through the address still in its argument
        // slot.
        if (site.HasByRef)
            for (int i = 0; i < n; i++)
                if (site.ParamTypes[i] is ByRefVType br)
                    Refs.Store(s[a0 + i], FromNative(args[i], br.Element, !site.ByRefKeepsBoxes(i)), br.Element);
        // As on the stub route, recv is the box the method may have changed. The store must come
        // before the push below, which can overwrite s[b] and lose the address.
        if (site.HasThis && site.DeclaringType.Kind == SlotKind.NStruct && Refs.NeedsWriteBack(s[b]))
            Refs.Store(s[b], new Slot { Ref = recv }, site.DeclaringType);
        sp = b;
        // A constructor site takes its result type from DeclaringType, and its result is pushed
        // whatever ReturnType says.
        if (site.IsNewObj) s[sp++] = FromNative(result, site.DeclaringType);
        else if (site.ReturnType.Kind != SlotKind.Void) s[sp++] = FromNative(result, site.ReturnType, !site.ResultKeepsBoxes);
        Sp = sp;
    }

    /// <summary>
    /// Each load and store prefers the site's Get or Set accessor, which works on slots directly,
    /// and otherwise goes through FieldInfo with a conversion. Static loads push one slot, instance
    /// loads replace the owner on top, and stores pop what they use.
    /// </summary>
    private void NativeField(Op op, NativeFieldSite site, ref int sp)
    {
        var s = Stack;
        var fi = site.Field;
        switch (op)
        {
            case Op.LdSFldN: s[sp++] = site.Get != null ? site.Get(null) : FromNative(fi.GetValue(null), site.Type, !site.KeepsBoxes); break;
            case Op.StSFldN:
                sp--;
                if (site.Set != null) site.Set(null, s[sp]);
                else fi.SetValue(null, ToNative(s[sp], site.Type, fi.FieldType));
                break;
            case Op.LdSFldAN: s[sp++] = new Slot { Ref = new NativeFieldRef(null, fi, site.Type) }; break;
            case Op.LdFldN:
            {
                var owner = Receiver(s[sp - 1], site.Declaring(Domain.Types));
                s[sp - 1] = site.Get != null ? site.Get(owner) : FromNative(fi.GetValue(owner), site.Type, !site.KeepsBoxes);
                break;
            }
            case Op.LdFldAN:
            {
                var declaring = site.Declaring(Domain.Types);
                var location = s[sp - 1];
                var owner = Receiver(location, declaring);
                var r = new NativeFieldRef(owner, fi, site.Type);
                // For a struct the owner is a box loaded from the location. The reference
                // therefore also records the address and type, without which it would lead only to
                // the box.
                if (declaring.Kind == SlotKind.NStruct && Refs.NeedsWriteBack(location))
                {
                    r.Location = location;
                    r.LocationType = declaring;
                }
                s[sp - 1] = new Slot { Ref = r };
                break;
            }
            case Op.StFldN:
            {
                // After the pop, s[sp] is the owner or its address and s[sp + 1] the value; both
                // slots are still intact to read.
                sp -= 2;
                var declaring = site.Declaring(Domain.Types);
                var owner = Receiver(s[sp], declaring);
                if (site.Set != null) site.Set(owner, s[sp + 1]);
                else fi.SetValue(owner, ToNative(s[sp + 1], site.Type, fi.FieldType));
                // SetValue or Set changed only the box, so the whole struct is stored back through
                // the address.
                if (declaring.Kind == SlotKind.NStruct && Refs.NeedsWriteBack(s[sp])) Refs.Store(s[sp], new Slot { Ref = owner }, declaring);
                break;
            }
        }
    }

    // Resolves a constrained call to the script method to run, or null when it runs natively.
    private ScriptMethod? Constrained(ConstrainedSite site, int sp)
    {
        var s = Stack;
        // ArgCount includes the receiver: with sp = 10 and ArgCount = 3 the receiver is in slot 7
        // and the arguments in 8 and 9.
        int ri = sp - site.ArgCount;
        var t = site.Type;
        if (t.Kind == SlotKind.Obj)
        {
            var at = s[ri];
            // For a reference type the receiver slot holds the address of a variable. It is
            // replaced by the object found there, which is what the called method expects as its
            // this.
            var obj = (at.Ref is Slot[] slots ? slots[(int)at.Bits].Ref : Refs.Load(at, t).Ref) ?? throw new NullReferenceException();
            s[ri] = new Slot { Ref = obj };
            // The site remembers the last script receiver type and its target.
            var so = obj as ScriptObject;
            // A remembered null target is a valid answer too: this type has no script method for
            // the call, so it runs natively.
            if (so != null && site.Last is { } last && last.Type == so.Type) return last.Target;
            ScriptMethod? target;
            // A non-virtual script method is its own target. For a native method only a script
            // object can have an override, so any other receiver leaves the target null.
            if (site.Script != null) target = site.Script.IsVirtual ? Dispatch(obj, site.Script) : site.Script;
            else target = so?.Type.ResolveVirtual(site.Native!.Method);
            if (so != null) site.Last = new DispatchCache(so.Type, target);
            return target;
        }
        if (t is ScriptType st)
        {
            // The constrained type is closed, so its implementation is found once.
            var impl = site.Last is { } known ? known.Target : null;
            // Last is filled even when no implementation is found, so a null result is not
            // searched for again.
            if (site.Last == null)
            {
                impl = site.Script != null
                    ? (site.Script.DeclaringType == st ? site.Script : st.ResolveVirtual(site.Script))
                    : st.ResolveVirtual(site.Native!.Method);
                site.Last = new DispatchCache(st, impl);
            }
            if (impl != null) return impl;
            // Returning impl above leaves the address in place, so a script method works on the
            // variable's own struct. A native member gets a clone, as boxing would give it, and
            // cannot change the variable.
            s[ri] = new Slot { Ref = ScriptObject.CloneValue(Refs.Load(s[ri], t).Ref) };
            return null;
        }
        return null;
    }

    private void CallConstrainedNative(ConstrainedSite site, ref int sp)
    {
        var s = Stack;
        int ri = sp - site.ArgCount;
        var native = site.Native!;
        var t = site.Type;
        if (site.Primitive != PrimitiveMember.None)
        {
            var self = Refs.Load(s[ri], t);
            // Without an argument sp - 1 is the receiver's own slot; GetHashCode and ToString
            // ignore that operand. The result then takes the receiver's slot.
            s[ri] = PrimitiveCall(site.Primitive, site.Code, self, s[sp - 1]);
            sp = ri + 1;
            return;
        }
        // Constrained leaves the object, or the cloned struct, in s[ri] for these types, so
        // Receiver has no address to follow.
        if (t.Kind == SlotKind.Obj || t is ScriptType)
        {
            CallNative(native, ref sp, Receiver(s[ri], native.DeclaringType), true);
            return;
        }
        if (t.Kind == SlotKind.NStruct && CallStructStub(site, ri, ref sp)) return;
        var box = t is ScriptEnumType ? ValueMarshal.Box(Refs.Load(s[ri], t), t) : Refs.LoadNative(s[ri], t);
        if (box == null)
        {
            // A nullable without a value answers object's members itself.
            int n = native.ParamTypes.Length;
            // Read before sp moves down, and only if the member takes a parameter, as sp - 1 would
            // otherwise be the receiver. Equals is then true only for a null argument, and
            // GetHashCode falls to the default slot, which is 0.
            object? arg = n > 0 ? s[sp - 1].Ref : null;
            sp = ri;
            s[sp++] = native.Method.Name switch
            {
                "ToString" => new Slot { Ref = "" },
                "Equals" => new Slot { Bits = arg == null ? 1 : 0 },
                _ => default,
            };
            return;
        }
        // The address is copied first because CallNative puts its result in the same slot. Storing
        // the box back here also covers members declared by object or an interface, for which
        // CallNative does no struct write-back.
        var at = s[ri];
        CallNative(native, ref sp, box, true);
        if (t.Kind == SlotKind.NStruct && Refs.NeedsWriteBack(at)) Refs.Store(at, new Slot { Ref = box }, t);
    }

    // A primitive's own CompareTo/Equals/GetHashCode/ToString on slot values.
    private static Slot PrimitiveCall(PrimitiveMember member, TypeCode code, in Slot self, in Slot arg)
    {
        // Here the argument is a boxed object in Ref, not a number in Bits, so it cannot go
        // through the typed comparisons below.
        if (member == PrimitiveMember.EqualsObject) return new Slot { Bits = EqualsBoxed(code, self, arg.Ref) ? 1 : 0 };
        // The casts bring a slot back to the primitive's width and sign before comparing. Bits of
        // -1 compared with 1 gives -1 for Int32, but 1 for UInt32, where it reads as 4294967295.
        switch (code)
        {
            case TypeCode.Int32: return Member((int)self.Bits, (int)arg.Bits, member);
            case TypeCode.Int64: return Member(self.Bits, arg.Bits, member);
            case TypeCode.Double: return Member(self.R8, arg.R8, member);
            case TypeCode.Single: return Member((float)self.R8, (float)arg.R8, member);
            case TypeCode.Boolean: return Member(self.Bits != 0, arg.Bits != 0, member);
            case TypeCode.Char: return Member((char)self.Bits, (char)arg.Bits, member);
            case TypeCode.SByte: return Member((sbyte)self.Bits, (sbyte)arg.Bits, member);
            case TypeCode.Byte: return Member((byte)self.Bits, (byte)arg.Bits, member);
            case TypeCode.Int16: return Member((short)self.Bits, (short)arg.Bits, member);
            case TypeCode.UInt16: return Member((ushort)self.Bits, (ushort)arg.Bits, member);
            case TypeCode.UInt32: return Member((uint)self.Bits, (uint)arg.Bits, member);
            case TypeCode.UInt64: return Member((ulong)self.Bits, (ulong)arg.Bits, member);
            default: throw new InvalidProgramException("not a primitive: " + code);
        }
    }

    /// <summary>
    /// The constraints bind CompareTo and Equals to their typed forms, so no operand is boxed.
    /// </summary>
    private static Slot Member<T>(T self, T arg, PrimitiveMember member) where T : IComparable<T>, IEquatable<T> => member switch
    {
        PrimitiveMember.CompareTo => new Slot { Bits = self.CompareTo(arg) },
        PrimitiveMember.Equals => new Slot { Bits = self.Equals(arg) ? 1 : 0 },
        PrimitiveMember.GetHashCode => new Slot { Bits = self.GetHashCode() },
        _ => new Slot { Ref = self.ToString() },
    };

    /// <summary>
    /// Being static, this cache is shared by all interpreters, which is why InvokeOf locks it.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo> InvokeMethods = new();

    // A result the script reads as an object or interface is the object the delegate returned (a
    // boxed struct stays that box); one it reads as a struct is a copy.
    private void CallDelegateSlow(object d, int b, int argc, bool hasResult, VType ret, ref int sp)
    {
        var s = Stack;
        if (d is ScriptDelegate sd)
        {
            // The arguments are copied off the stack because sp drops to b next, and the frames of
            // the entries reuse those slots. Each entry starts from the same copied values, and
            // the last result assigned is the one pushed.
            var args = new Slot[argc];
            Array.Copy(s, b + 1, args, 0, argc);
            Slot result = default;
            sp = b;
            Sp = sp;
            foreach (var e in sd.Entries)
            {
                if (e.Method != null) result = InvokeSlots(e.Method, e.Target, args);
                else if (e.Native != null)
                {
                    var inv = InvokeOf(e.Native.GetType());
                    var ps = inv.GetParameters();
                    var objs = new object?[argc];
                    for (int i = 0; i < argc; i++) objs[i] = ToNative(args[i], Domain.Types.NativeOrShaped(ps[i].ParameterType), ps[i].ParameterType);
                    var r = inv.Invoke(e.Native, InvokeFlags, null, objs, null);
                    if (hasResult) result = FromNative(r, ret, ret.Kind != SlotKind.Obj);
                }
            }
            if (hasResult) s[sp++] = result;
            Sp = sp;
            return;
        }
        var del = (Delegate)d;
        var invoke = InvokeOf(del.GetType());
        var pars = invoke.GetParameters();
        var objArgs = new object?[argc];
        for (int i = 0; i < argc; i++)
        {
            var pt = Domain.Types.NativeOrShaped(pars[i].ParameterType);
            objArgs[i] = pt is ByRefVType br ? ToNative(Refs.Load(s[b + 1 + i], br.Element), br.Element, br.Element.Clr) : ToNative(s[b + 1 + i], pt, pars[i].ParameterType);
        }
        // Unlike the script route, Sp stays above the operands, since the by-ref addresses among
        // them are needed after the call.
        Sp = sp;
        var res = invoke.Invoke(del, InvokeFlags, null, objArgs, null);
        for (int i = 0; i < argc; i++)
            if (Domain.Types.NativeOrShaped(pars[i].ParameterType) is ByRefVType br)
                Refs.Store(s[b + 1 + i], FromNative(objArgs[i], br.Element), br.Element);
        sp = b;
        if (hasResult) s[sp++] = FromNative(res, ret, ret.Kind != SlotKind.Obj);
        Sp = sp;
    }

    private static MethodInfo InvokeOf(Type t)
    {
        lock (InvokeMethods)
        {
            if (!InvokeMethods.TryGetValue(t, out var m)) InvokeMethods[t] = m = t.GetMethod("Invoke")!;
            return m;
        }
    }

    // Runs a script method nested (from inside the loop, for multicast entries) on slot arguments.
    private Slot InvokeSlots(ScriptMethod m, object? target, Slot[] args)
    {
        // The new frame starts at the current Sp, and the method's result is read from that same
        // first slot. For a method without a result the slot's content means nothing, and
        // CallDelegateSlow pushes it only if hasResult is set.
        int b = Sp;
        int i = b;
        // A static method closed over its first argument takes its target as that argument.
        if (m.HasThis || target != null) Stack[i++] = new Slot { Ref = target };
        foreach (var a in args) Stack[i++] = a;
        Sp = i;
        // Depth is read before PushFrame, so Execute gets the level below the new frame as the one
        // to come back to.
        int entry = Depth;
        PushFrame(m, b);
        try
        {
            Execute(entry);
            return Stack[b];
        }
        finally
        {
            // Sp is restored after an exception too, so the next entry or handler does not start
            // from a stale top.
            Sp = b;
        }
    }
}
