using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilOp = Mono.Cecil.Cil.Code;

namespace ScriptVM;

// Calls and object creation: array, Nullable, script and native targets; native calls bind a
// site (reflected or stubbed), redirections and the array overloads of span methods.
internal sealed partial class Translator
{
    private Instr CallInstr(Instruction ins, int at)
    {
        var mr = (MethodReference)ins.Operand;
        _currentCall = mr;
        _callAt = at;
        var code = ins.OpCode.Code;
        if (mr.DeclaringType.Scope is AssemblyNameReference { Name: "Microsoft.CSharp" })
            throw new ScriptUnsupportedException(_method.FullName, "dynamic (late-bound members)");
        if (mr.CallingConvention == MethodCallingConvention.VarArg)
            throw new ScriptUnsupportedException(_method.FullName, "variable argument lists (__arglist)");
        var target = _ts.ResolveMethodTarget(mr, _ctx);
        _constrainedRef = at > 0 && _body.Instructions[at - 1].OpCode.Code == CilOp.Constrained ? (TypeReference)_body.Instructions[at - 1].Operand : null;
        var constrained = _constrainedRef != null ? _ts.Resolve(_constrainedRef, _ctx) : null;
        if (constrained != null && !mr.HasThis)
        {
            // A static abstract (or virtual) interface member called on a type parameter: the
            // type is known here, so the call goes straight to its implementation.
            target = StaticVirtualTarget(constrained, target, mr);
            constrained = null;
            code = CilOp.Call;
        }
        int nparams = mr.Parameters.Count;
        bool newobj = code == CilOp.Newobj;
        int argc = nparams + (mr.HasThis && !newobj ? 1 : 0);
        Pop(argc);

        switch (target)
        {
            case ArrayMethod am:
                switch (am.Name)
                {
                    case ".ctor":
                        Push(St.Obj);
                        return new Instr { Op = Op.NewArrMulti, A = nparams, O = am.Type };
                    case "Get":
                        Push(am.Type.Element);
                        return new Instr { Op = Op.ArrGet, A = nparams, O = am.Type.Element };
                    case "Set":
                        return new Instr { Op = Op.ArrSet, A = nparams - 1, O = am.Type.Element };
                    case "Address":
                        Push(St.Ref);
                        return new Instr { Op = Op.ArrAddr, A = nparams, O = am.Type.Element };
                }
                throw new ScriptUnsupportedException(_method.FullName, "the array method " + am.Name);
            case NullableMethod nm:
                return NullableCall(nm, newobj, constrained != null);
            case ScriptMethod sm:
                return ScriptCall(sm, code, constrained);
            case MethodBase mb:
                return NativeCall(mb, code, constrained, argc);
        }
        throw new InvalidOperationException("unexpected call target " + target);
    }

    private Instr NullableCall(NullableMethod nm, bool newobj, bool constrained)
    {
        var u = nm.Type.Underlying;
        if (newobj)
        {
            Push(nm.Type);
            return new Instr { Op = Op.NullableNew, O = u };
        }
        if (constrained)
        {
            var r = _ts.Native(nm.Name == "ToString" ? typeof(string) : nm.Name == "Equals" ? typeof(bool) : typeof(int));
            Push(r);
            return new Instr { Op = Op.NullableBoxedCall, O = nm.Name, A = nm.ParameterCount };
        }
        switch (nm.Name)
        {
            case "get_HasValue":
                Push(St.I4);
                return new Instr { Op = Op.NullableHasValue };
            case "get_Value":
                Push(u);
                return new Instr { Op = Op.NullableValue, O = u };
            case "GetValueOrDefault":
                Push(u);
                return new Instr { Op = Op.NullableValueOrDefault, A = nm.ParameterCount, O = u };
            case ".ctor":
                return new Instr { Op = Op.NullableCtor, O = u };
            case "ToString": case "GetHashCode": case "Equals":
                Push(_ts.Native(nm.Name == "ToString" ? typeof(string) : nm.Name == "Equals" ? typeof(bool) : typeof(int)));
                return new Instr { Op = Op.NullableBoxedCall, O = nm.Name, A = nm.ParameterCount };
        }
        throw new ScriptUnsupportedException(_method.FullName, "Nullable." + nm.Name);
    }

    private Instr ScriptCall(ScriptMethod sm, CilOp code, VType? constrained)
    {
        var dt = sm.DeclaringType;
        if (dt.Name == "<PrivateImplementationDetails>" && sm.Name.StartsWith("InlineArray") && sm.GenericArguments is { Length: 2 } ga)
        {
            // Helpers the compiler emits for params-span calls: element addresses of an inline
            // array struct and the span over it.
            Push(sm.ReturnType);
            return sm.Name switch
            {
                "InlineArrayElementRef" => new Instr { Op = Op.InlineElemRef, A = 1, O = ga },
                "InlineArrayFirstElementRef" => new Instr { Op = Op.InlineElemRef, A = 0, O = ga },
                _ => new Instr { Op = Op.InlineAsSpan, O = ga },
            };
        }
        if (dt.IsDelegate)
        {
            if (sm.Name == ".ctor")
            {
                Push(St.Obj);
                return new Instr { Op = Op.NewDelegate, O = dt };
            }
            if (sm.Name == "Invoke")
            {
                Push(sm.ReturnType);
                return new Instr { Op = Op.CallDelegate, A = sm.ParameterCount, B = sm.ReturnType.Kind == SlotKind.Void ? 0 : 1, O = sm.ReturnType };
            }
            throw new ScriptUnsupportedException(_method.FullName, "asynchronous delegate calls (" + sm.Name + ")");
        }
        if (code == CilOp.Newobj)
        {
            Push(dt);
            if (dt.IsAbstract) throw new ScriptUnsupportedException(_method.FullName, "creating an abstract class");
            if (FieldInitializer(sm) is { } fields) return new Instr { Op = Op.NewInit, O = new InitSite(sm, fields), A = sm.ParameterCount };
            return new Instr { Op = dt.IsValueKind ? Op.NewStruct : Op.NewObj, O = sm, A = sm.ParameterCount };
        }
        Push(sm.ReturnType);
        if (constrained != null)
            return new Instr { Op = Op.CallConstrained, O = new ConstrainedSite(constrained, sm, null, sm.ArgCount), A = sm.ArgCount };
        if ((!sm.IsVirtual || sm.Definition.IsFinal) && Accessor(sm) is { } inlined) return inlined;
        if (code == CilOp.Callvirt && sm.IsVirtual)
        {
            if (sm.DeclaringType.IsInterface || sm.GenericArguments != null)
                return new Instr { Op = Op.CallVirtCached, O = new VirtualSite(sm), A = sm.ArgCount };
            return new Instr { Op = Op.CallVirt, O = sm, A = sm.ArgCount };
        }
        return new Instr { Op = Op.Call, O = sm, A = sm.ArgCount, B = code == CilOp.Callvirt ? 1 : 0 };
    }

    // A call of a plain field getter or setter (an auto-property's) runs as the field access
    // itself: the receiver is already where the field instruction expects it, and a null one
    // fails the same way.
    private Instr? Accessor(ScriptMethod sm)
    {
        var def = sm.Definition;
        if (!sm.HasThis || sm.IsConstructor || !def.HasBody || def.Body.HasExceptionHandlers) return null;
        var il = def.Body.Instructions;
        bool getter = il.Count == 3 && il[0].OpCode.Code == CilOp.Ldarg_0 && il[1].OpCode.Code == CilOp.Ldfld && il[2].OpCode.Code == CilOp.Ret;
        bool setter = il.Count == 4 && il[0].OpCode.Code == CilOp.Ldarg_0 && il[1].OpCode.Code == CilOp.Ldarg_1
            && il[2].OpCode.Code == CilOp.Stfld && il[3].OpCode.Code == CilOp.Ret && sm.ParameterCount == 1;
        if (!getter && !setter) return null;
        if (_ts.ResolveField((FieldReference)il[getter ? 1 : 2].Operand, sm.Context) is not ScriptField sf || sf.IsStatic) return null;
        if (getter)
            return sf.FieldType == sm.ReturnType ? new Instr { Op = sf.FieldType.IsValueKind ? Op.LdFldCopy : IsNumber(sf.FieldType) ? Op.LdFldNum : Op.LdFld, A = sf.Index, O = sf } : null;
        return sf.FieldType == sm.Parameters[0] ? new Instr { Op = IsNumber(sf.FieldType) ? Op.StFldNum : Op.StFld, A = sf.Index, O = sf } : null;
    }

    // A constructor that only stores its parameters into fields of the new object (after object's
    // constructor, for a class): the field of each parameter, or null for any other body. New
    // objects of it are made without running a frame. Each parameter fills one field at most, so
    // no two fields share a struct value.
    private int[]? FieldInitializer(ScriptMethod sm)
    {
        var def = sm.Definition;
        if (!def.HasBody || def.Body.HasExceptionHandlers || def.Body.Variables.Count > 0) return null;
        var il = def.Body.Instructions;
        int i = 0;
        if (!sm.DeclaringType.IsValueKind)
        {
            if (il.Count < 2 || il[0].OpCode.Code != CilOp.Ldarg_0 || il[1].OpCode.Code != CilOp.Call
                || il[1].Operand is not MethodReference { Name: ".ctor", DeclaringType.FullName: "System.Object" }) return null;
            i = 2;
        }
        var fields = new int[sm.ParameterCount];
        Array.Fill(fields, -1);
        for (; i + 2 < il.Count; i += 3)
        {
            if (il[i].OpCode.Code != CilOp.Ldarg_0 || il[i + 2].OpCode.Code != CilOp.Stfld) return null;
            int p = il[i + 1].OpCode.Code switch
            {
                CilOp.Ldarg_1 => 0,
                CilOp.Ldarg_2 => 1,
                CilOp.Ldarg_3 => 2,
                CilOp.Ldarg_S or CilOp.Ldarg => il[i + 1].Operand is ParameterDefinition pd ? pd.Index : -1,
                _ => -1,
            };
            if (p < 0 || p >= fields.Length || fields[p] >= 0) return null;
            if (_ts.ResolveField((FieldReference)il[i + 2].Operand, sm.Context) is not ScriptField sf || sf.IsStatic
                || sf.DeclaringType != sm.DeclaringType || sf.FieldType != sm.Parameters[p]) return null;
            fields[p] = sf.Index;
        }
        return i == il.Count - 1 && il[i].OpCode.Code == CilOp.Ret ? fields : null;
    }

    // A native generic method that could not be closed over a script type argument (its constraints
    // refuse the runtime stand-in): only a redirection registered on its definition can serve it.
    private Instr OpenGenericCall(MethodBase mb, CilOp code, int argc)
    {
        var redirection = _method.DeclaringType.Domain.RedirectionFor(mb)
            ?? throw new ScriptUnsupportedException(_method.FullName,
                $"calling {mb.DeclaringType?.Name}.{mb.Name} with a script type argument its constraints refuse (register a redirection for it)");
        var margs = _currentCall is GenericInstanceMethod g ? g.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
        if (mb is MethodInfo mi && mi.ReturnType != typeof(void))
        {
            if (mi.ReturnType.IsGenericMethodParameter) Push(margs[mi.ReturnType.GenericParameterPosition]);
            else Push(St.Obj);
        }
        return new Instr { Op = Op.CallRedirected, O = (redirection, new RedirectedCall(mb, margs, argc)), B = code == CilOp.Newobj ? 1 : 0 };
    }

    private Instr NativeCall(MethodBase mb, CilOp code, VType? constrained, int argc)
    {
        if (mb.ContainsGenericParameters) return OpenGenericCall(mb, code, argc);
        var dt = mb.DeclaringType!;
        var ret = mb is MethodInfo mi ? _ts.NativeOrShaped(mi.ReturnType) : null;
        bool newobj = code == CilOp.Newobj;
        if (newobj && typeof(Delegate).IsAssignableFrom(dt))
        {
            Push(St.Obj);
            return new Instr { Op = Op.NewDelegate, O = _ts.Native(dt) };
        }
        if (!newobj && typeof(Delegate).IsAssignableFrom(dt) && dt != typeof(Delegate) && dt != typeof(MulticastDelegate) && mb.Name == "Invoke")
        {
            Push(ret!);
            return new Instr { Op = Op.CallDelegate, A = argc - 1, B = ret!.Kind == SlotKind.Void ? 0 : 1, O = DelegateResult(ret) };
        }
        if (CheckedSpanOverArray(mb, newobj, argc, ret) is { } checkedSpan) return checkedSpan;
        if (_method.DeclaringType.Domain.RedirectionFor(mb) is { } redirection)
        {
            var margs = _currentCall is GenericInstanceMethod g ? g.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
            if (newobj) Push(_ts.NativeOrShaped(dt));
            else if (ret != null) Push(ret);
            var shapes = _currentCall is GenericInstanceMethod gm ? gm.GenericArguments.Select(ShapeOf).ToArray() : null;
            return new Instr { Op = Op.CallRedirected, O = (redirection, new RedirectedCall(mb, margs, argc) { EnumShapes = shapes, TypeArguments = TypeArgumentsOfCall(), ReceiverStruct = ArrayReceiverStruct(mb) }), B = newobj ? 1 : 0 };
        }
        if (dt == typeof(System.Runtime.CompilerServices.DefaultInterpolatedStringHandler)) return Interpolation(mb, newobj);
        if (Intrinsic(mb, newobj, constrained) is { } intrinsic) return intrinsic;
        if (!newobj && constrained == null && DefaultComparerCall(mb, code, argc) is { } comparer) return comparer;
        if (!newobj && constrained == null && !HasSpanParameter(mb) && EnumArgumentsBoxed(mb) is { } boxed)
        {
            if (ret != null) Push(ret);
            bool virtBoxed = code == CilOp.Callvirt && mb.IsVirtual && !mb.IsFinal;
            return new Instr { Op = virtBoxed ? Op.CallVirtN : Op.CallN, O = BoxedEnumSite(_ts, boxed.Method, boxed.Params), A = argc };
        }
        if (HasSpanParameter(mb) && SpanStandIns.For(mb) is { } standIn)
        {
            if (ret != null) Push(ret);
            return new Instr { Op = Op.CallN, O = new NativeSite(_ts, mb, false, standIn), A = argc };
        }
        if (IsSpan(dt)) throw new ScriptUnsupportedException(_method.FullName, $"calling {dt.Name}.{mb.Name}");
        bool writesSpans = false;
        if (HasSpanParameter(mb))
        {
            writesSpans = mb.GetParameters().Any(p => p.ParameterType.IsGenericType && p.ParameterType.GetGenericTypeDefinition() == typeof(Span<>));
            mb = ArrayOverload(mb) ?? throw new ScriptUnsupportedException(_method.FullName, $"calling {dt.Name}.{mb.Name} with a span argument");
            ret = mb is MethodInfo m2 ? _ts.NativeOrShaped(m2.ReturnType) : null;
        }

        if (!newobj && mb.IsConstructor && dt.IsValueType)
        {
            // A struct initialised in place: construct the value, then store it through the address.
            return new Instr { Op = Op.NewObjN, O = new NativeSite(_ts, mb, true), A = mb.GetParameters().Length, B = 1 };
        }
        bool carries = CarriesScriptStructs(_currentCall);
        var site = new NativeSite(_ts, mb, newobj, keepsBoxes: !carries && _currentCall != null, resultKeepsBoxes: carries && IsBoxedTypeArgument(_currentCall!.ReturnType, _currentCall))
        {
            WritesSpans = writesSpans,
            BoxedByRefs = carries ? BoxedByRefs(_currentCall!) : 0,
        };
        if (carries)
            site.KeepStructCopiesApart(SoleScriptStruct(_currentCall!), _currentCall!.Parameters.Select(p => HoldsScriptStructs(p.ParameterType, _currentCall)).ToArray(),
                HoldsScriptStructs(_currentCall.ReturnType, _currentCall));
        else GiveStructDefaultsThroughViews(site, mb);
        if (newobj)
        {
            Push(site.DeclaringType);
            return new Instr { Op = Op.NewObjN, O = site, A = site.ParamTypes.Length };
        }
        if (ret != null) Push(ret);
        if (constrained != null && PairText(mb, constrained) is { } pairText) return pairText;
        if (constrained != null && IsSpan(constrained.Clr))
        {
            // An array standing for a span: only its text is asked for this way.
            if (mb.Name != nameof(ToString) || mb.GetParameters().Length != 0)
                throw new ScriptUnsupportedException(_method.FullName, $"calling {constrained.Clr.Name}.{mb.Name}");
            var elements = _constrainedRef is GenericInstanceType span ? span.GenericArguments.Select(a => _ts.Resolve(a, _ctx)).ToArray() : [];
            return new Instr { Op = Op.CallRedirected, O = ((Redirection)SpanStandIns.Text, new RedirectedCall(constrained.Clr.GetMethod(nameof(ToString), Type.EmptyTypes)!, [], 1) { TypeArguments = elements }) };
        }
        if (constrained != null)
            return new Instr { Op = Op.CallConstrained, O = new ConstrainedSite(constrained, null, site, argc), A = argc };
        if (!mb.IsStatic && dt.IsPrimitive && new ConstrainedSite(site.DeclaringType, null, site, argc) is { Primitive: not PrimitiveMember.None } primitive)
        {
            // int.CompareTo(int) and the like on the receiver's address, without boxing it.
            return new Instr { Op = Op.CallConstrained, O = primitive, A = argc };
        }
        bool virt = code == CilOp.Callvirt && mb.IsVirtual && !mb.IsFinal;
        return new Instr { Op = virt ? Op.CallVirtN : Op.CallN, O = site, A = argc };
    }

    // Whether a call's type arguments (of its type or its own) include a script struct, whose
    // values the runtime generic holds as the interpreter's boxes.
    private bool CarriesScriptStructs(MethodReference? call)
    {
        if (call == null) return false;
        var args = call.DeclaringType is GenericInstanceType gt ? gt.GenericArguments.AsEnumerable() : [];
        if (call is GenericInstanceMethod gm) args = args.Concat(gm.GenericArguments);
        return args.Any(a => _ts.Resolve(a, _ctx) is ScriptType { IsValueKind: true });
    }

    // Whether a type in the call's signature (its result, or what a by-ref parameter points at) is
    // one of its type arguments that the script holds as a reference (an object or interface): a
    // script struct in it is a box, whatever the other arguments are.
    private bool IsBoxedTypeArgument(TypeReference t, MethodReference call)
    {
        if (t is ByReferenceType byRef) t = byRef.ElementType;
        if (t is not GenericParameter gp) return false;
        var args = gp.Type == GenericParameterType.Method
            ? (call as GenericInstanceMethod)?.GenericArguments
            : (call.DeclaringType as GenericInstanceType)?.GenericArguments;
        return args != null && gp.Position < args.Count && _ts.Resolve(args[gp.Position], _ctx).Kind == SlotKind.Obj;
    }

    // The result of a native delegate's Invoke as the script reads it: a type argument that is a
    // script struct is a copy of what the delegate returned, anything else is the object it returned.
    private VType DelegateResult(VType runtime)
    {
        if (_currentCall?.ReturnType is not GenericParameter { Type: GenericParameterType.Type } gp
            || _currentCall.DeclaringType is not GenericInstanceType gt || gp.Position >= gt.GenericArguments.Count) return runtime;
        return _ts.Resolve(gt.GenericArguments[gp.Position], _ctx) is ScriptType { IsValueKind: true } st ? st : runtime;
    }

    // Whether a type in the call's signature mentions a type argument that is a script struct
    // (a T[], an IEnumerable<T>, a T itself): its containers hold struct values, not boxes.
    private bool HoldsScriptStructs(TypeReference t, MethodReference call) => t switch
    {
        GenericParameter gp => (gp.Type == GenericParameterType.Method
                ? (call as GenericInstanceMethod)?.GenericArguments
                : (call.DeclaringType as GenericInstanceType)?.GenericArguments) is { } args
            && gp.Position < args.Count && _ts.Resolve(args[gp.Position], _ctx) is ScriptType { IsValueKind: true },
        GenericInstanceType git => git.GenericArguments.Any(a => HoldsScriptStructs(a, call)),
        TypeSpecification wrapped => HoldsScriptStructs(wrapped.ElementType, call),
        _ => false,
    };

    // The by-ref parameters of that kind, one bit each (NativeSite.BoxedByRefs).
    private ulong BoxedByRefs(MethodReference call)
    {
        ulong bits = 0;
        for (int i = 0; i < call.Parameters.Count && i < 64; i++)
            if (call.Parameters[i].ParameterType is ByReferenceType && IsBoxedTypeArgument(call.Parameters[i].ParameterType, call))
                bits |= 1UL << i;
        return bits;
    }

    // The script struct a call's containers hold when it is the only type argument the runtime
    // sees as object: their empty elements are that struct's default.
    private ScriptType? SoleScriptStruct(MethodReference call)
    {
        var args = call.DeclaringType is GenericInstanceType gt ? gt.GenericArguments.AsEnumerable() : [];
        if (call is GenericInstanceMethod gm) args = args.Concat(gm.GenericArguments);
        var asObject = args.Select(a => _ts.Resolve(a, _ctx)).Where(t => t.Clr == typeof(object)).Distinct().ToList();
        return asObject is [ScriptType { IsValueKind: true } only] ? only : null;
    }

    // Spans live on the interpreter's stack as arrays, so a call taking spans is made through the
    // overload taking arrays (params arrays exist beside the newer params-span overloads).
    private static MethodBase? ArrayOverload(MethodBase mb)
    {
        if (mb is MethodInfo mi && mi.ReturnType.IsByRefLike) return null;
        var ps = mb.GetParameters();
        var wanted = ps.Select(p => IsSpan(p.ParameterType) ? p.ParameterType.GetGenericArguments()[0].MakeArrayType() : p.ParameterType).ToArray();
        const BindingFlags all = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        return mb.IsConstructor ? mb.DeclaringType!.GetConstructor(wanted) : mb.DeclaringType!.GetMethods(all)
            .FirstOrDefault(m => m.Name == mb.Name && m.IsStatic == mb.IsStatic && !m.IsGenericMethodDefinition && m.GetParameters().Select(p => p.ParameterType).SequenceEqual(wanted));
    }

    private static bool IsSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    private static bool HasSpanParameter(MethodBase mb) =>
        mb.GetParameters().Any(p => p.ParameterType.IsByRefLike) || (mb is MethodInfo mi && mi.ReturnType.IsByRefLike);
}
