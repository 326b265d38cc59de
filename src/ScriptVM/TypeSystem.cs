/*
 * Resolves Cecil references for the translator: Resolve maps a type, while ResolveMethodTarget and
 * ResolveField resolve the declaring type first and then look up the member in the script type or
 * by reflection. IsScript picks the path from the modules given to AddModule, so a module must be
 * added before references to it are resolved. A GenericContext supplies the arguments for type
 * parameters. Missing native types and members raise load or missing-member exceptions, which
 * Translator.Run turns into throwing instructions.
 */
using System.Reflection;
using Mono.Cecil;

namespace ScriptVM;

// Turns metadata references into VTypes, ScriptMethods/ScriptFields and runtime members. One per
// domain; every result is cached so equal types are the same object and can be compared by
// reference. Guarded by the domain's type lock.
internal sealed class TypeSystem
{
    private readonly ScriptDomain _domain;
    private readonly List<ModuleDefinition> _modules = new();
    /// <summary>
    /// The string is the joined full names of the type arguments, empty for a type used without
    /// any.
    /// </summary>
    private readonly Dictionary<(TypeDefinition, string), ScriptType> _script = new();
    private readonly Dictionary<Type, NativeType> _native = new();
    /// <summary>
    /// The bool marks a vector: int[] and a general array of rank 1 have the same element and rank
    /// but are different types.
    /// </summary>
    private readonly Dictionary<(VType, int, bool), ArrayVType> _arrays = new();
    private readonly Dictionary<VType, ByRefVType> _byRefs = new();
    private readonly Dictionary<VType, NullableVType> _nullables = new();
    private readonly List<MethodTypeParameter> _methodParams = new();
    private readonly Dictionary<Type, InlineArrayVType> _inline = new();
    private readonly Dictionary<TypeDefinition, ScriptEnumType> _enums = new();
    private readonly Dictionary<string, Type> _nativeByName = new();
    /// <summary>
    /// The string comes from Key and describes the generic context, since one reference inside
    /// generic code resolves differently for each instantiation.
    /// </summary>
    private readonly Dictionary<(MethodReference, string), object> _methods = new();

    public TypeSystem(ScriptDomain domain)
    {
        _domain = domain;
    }

    /// <summary>
    /// One lock for the whole domain. A thread may take it again while holding it, which
    /// ScriptTypeOf needs when it calls Native inside its own lock.
    /// </summary>
    private object Lock => _domain.TypeLock;

    public ScriptDomain Domain => _domain;

    public void AddModule(ModuleDefinition module)
    {
        lock (Lock) _modules.Add(module);
    }

    public IEnumerable<ModuleDefinition> Modules => _modules;

    /// <summary>
    /// Wraps the type as it is. Arrays, by-refs and nullables belong in NativeOrShaped, or they
    /// would miss the VTypes that Resolve returns for them.
    /// </summary>
    public NativeType Native(Type t)
    {
        lock (Lock)
        {
            if (!_native.TryGetValue(t, out var n)) _native[t] = n = new NativeType(t);
            return n;
        }
    }

    /// <summary>
    /// Takes a runtime type apart so that its shape is the same cached object as the one Resolve
    /// builds from metadata. For int[][] it makes the vector of int first and then the vector of
    /// that.
    /// </summary>
    public VType NativeOrShaped(Type t)
    {
        if (t.IsByRef) return ByRefOf(NativeOrShaped(t.GetElementType()!));
        // The argument can go straight to Native, since Nullable<T> admits neither a by-ref, an
        // array nor another nullable.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return NullableOf(Native(t.GetGenericArguments()[0]));
        if (t.IsArray) return ArrayOf(NativeOrShaped(t.GetElementType()!), t.GetArrayRank(), t.IsSZArray);
        return Native(t);
    }

    public ArrayVType ArrayOf(VType element, int rank, bool vector)
    {
        lock (Lock)
        {
            if (!_arrays.TryGetValue((element, rank, vector), out var a)) _arrays[(element, rank, vector)] = a = new ArrayVType(element, rank, vector);
            return a;
        }
    }

    public ByRefVType ByRefOf(VType element)
    {
        lock (Lock)
        {
            if (!_byRefs.TryGetValue(element, out var a)) _byRefs[element] = a = new ByRefVType(element);
            return a;
        }
    }

    private readonly Dictionary<VType, PointerVType> _pointers = new();
    private readonly Dictionary<string, UnclosedNativeType> _unclosed = new();
    private PointerVType? _voidPointer;

    // A pointer to a struct works on the address of a variable; blocks of memory hold numbers only.
    private PointerVType PointerOf(VType? element)
    {
        lock (Lock)
        {
            // A null element means void*. It has a field of its own because a dictionary key
            // cannot be null.
            if (element == null) return _voidPointer ??= new PointerVType(null);
            if (!_pointers.TryGetValue(element, out var p)) _pointers[element] = p = new PointerVType(element);
            return p;
        }
    }

    public NullableVType NullableOf(VType element)
    {
        lock (Lock)
        {
            if (!_nullables.TryGetValue(element, out var a)) _nullables[element] = a = new NullableVType(element);
            return a;
        }
    }

    /// <summary>
    /// Placeholders are made on demand and shared by position: asking for one and then three
    /// creates two more and returns the same first object. The array itself is new on each call.
    /// </summary>
    public VType[] MethodParameters(int count)
    {
        lock (Lock)
        {
            while (_methodParams.Count < count) _methodParams.Add(new MethodTypeParameter(_methodParams.Count));
            return _methodParams.Take(count).ToArray<VType>();
        }
    }

    /// <summary>
    /// A nested type is judged by its outermost type.
    /// </summary>
    public bool IsScript(TypeReference tr)
    {
        if (tr is TypeDefinition) return true;
        while (tr.DeclaringType != null) tr = tr.DeclaringType;
        // Assemblies match by simple name only, so the version does not matter. A missing scope or
        // one of another kind counts as native.
        return tr.Scope switch
        {
            ModuleDefinition md => _modules.Contains(md),
            AssemblyNameReference an => _modules.Any(m => m.Assembly.Name.Name == an.Name),
            _ => false,
        };
    }

    /// <summary>
    /// Peels the reference one layer at a time and rebuilds it from cached parts. For a by-ref to
    /// List&lt;T&gt; with T bound to int, it resolves int, closes List&lt;int&gt; and wraps that
    /// with ByRefOf.
    /// </summary>
    public VType Resolve(TypeReference tr, GenericContext ctx)
    {
        switch (tr)
        {
            case GenericParameter gp:
            {
                var args = gp.Type == GenericParameterType.Type ? ctx.TypeArguments : ctx.MethodArguments;
                // A context without arguments, or with too few, is an InvalidOperationException;
                // Run does not convert that kind, so the translation stops.
                if (args == null || gp.Position >= args.Length)
                    throw new InvalidOperationException($"unbound type parameter {gp.FullName}");
                return args[gp.Position];
            }
            case ByReferenceType br:
                return ByRefOf(Resolve(br.ElementType, ctx));
            case ArrayType at:
                return ArrayOf(Resolve(at.ElementType, ctx), at.Rank, at.IsVector);
            // Custom modifiers are dropped here and in the next case: types that differ only by a
            // modifier are the same VType.
            case RequiredModifierType rm:
                return Resolve(rm.ElementType, ctx);
            case OptionalModifierType om:
                return Resolve(om.ElementType, ctx);
            case PinnedType pinned:
                return Resolve(pinned.ElementType, ctx); // nothing moves here: pinning is a no-op
            case PointerType pt:
                // void has no useful element type, so void* is asked for with null.
                return PointerOf(pt.ElementType.MetadataType == MetadataType.Void ? null : Resolve(pt.ElementType, ctx));
            case FunctionPointerType:
                throw new ScriptUnsupportedException(tr.FullName, "function pointers");
            case GenericInstanceType git:
            {
                var args = git.GenericArguments.Select(a => Resolve(a, ctx)).ToArray();
                // A script generic keeps its arguments as VTypes, so script types among them stay
                // known; a native one has to be closed over their Clr types.
                if (IsScript(git.ElementType)) return ScriptTypeOf(git.ElementType.Resolve(), args);
                var open = FindNative(git.ElementType);
                // Tested before closing, so that a nullable keeps its element's VType instead of
                // becoming a closed runtime type.
                if (open == typeof(Nullable<>)) return NullableOf(args[0]);
                Type closed;
                try
                {
                    closed = open.MakeGenericType(args.Select(a => a.Clr).ToArray());
                }
                catch (ArgumentException) when (open.IsInterface && args.Any(a => a.IsScript))
                {
                    // The runtime type that stands for a script argument can break a constraint of
                    // the interface. The open definition is then kept together with the arguments,
                    // cached by their names. A class, or an interface with only native arguments,
                    // lets the exception through.
                    lock (Lock)
                    {
                        var key = open.FullName + "[" + string.Join(",", args.Select(a => a.FullName)) + "]";
                        if (!_unclosed.TryGetValue(key, out var u)) _unclosed[key] = u = new UnclosedNativeType(open, args);
                        return u;
                    }
                }
                // A type marked as an inline array gets its own VType, with the length from the
                // attribute and the first type argument as the element.
                if (open.GetCustomAttribute<System.Runtime.CompilerServices.InlineArrayAttribute>() is { } inline)
                {
                    lock (Lock)
                    {
                        if (!_inline.TryGetValue(closed, out var ia)) _inline[closed] = ia = new InlineArrayVType(closed, args[0], inline.Length);
                        return ia;
                    }
                }
                return Native(closed);
            }
        }
        // Decided from the metadata type alone, so the most basic types need no module or assembly
        // lookup.
        if (tr.IsPrimitive || tr.MetadataType is MetadataType.String or MetadataType.Object or MetadataType.Void)
            return Native(PrimitiveOf(tr.MetadataType));
        if (IsScript(tr))
        {
            var def = tr.Resolve() ?? throw new InvalidOperationException("cannot resolve " + tr.FullName);
            return ScriptTypeOf(def, null);
        }
        return Native(FindNative(tr));
    }

    /// <summary>
    /// Returns one object per definition and argument list; args is null for a type without
    /// arguments.
    /// </summary>
    public VType ScriptTypeOf(TypeDefinition def, VType[]? args)
    {
        var key = (def, args == null ? "" : string.Join(",", args.Select(a => a.FullName)));
        // Enums are cached by definition alone, so the arguments of an enclosing generic type play
        // no part.
        if (def.IsEnum)
        {
            lock (Lock)
            {
                // An enum's members are static fields; its first instance field holds the value
                // and so gives the underlying type.
                if (!_enums.TryGetValue(def, out var e))
                    _enums[def] = e = new ScriptEnumType(_domain, def, Native(PrimitiveOf(def.Fields.First(f => !f.IsStatic).FieldType.MetadataType)));
                return e;
            }
        }
        lock (Lock)
        {
            if (!_script.TryGetValue(key, out var st)) _script[key] = st = new ScriptType(_domain, def, args);
            return st;
        }
    }

    private static Type PrimitiveOf(MetadataType mt) => mt switch
    {
        MetadataType.Boolean => typeof(bool),
        MetadataType.Char => typeof(char),
        MetadataType.SByte => typeof(sbyte),
        MetadataType.Byte => typeof(byte),
        MetadataType.Int16 => typeof(short),
        MetadataType.UInt16 => typeof(ushort),
        MetadataType.Int32 => typeof(int),
        MetadataType.UInt32 => typeof(uint),
        MetadataType.Int64 => typeof(long),
        MetadataType.UInt64 => typeof(ulong),
        MetadataType.Single => typeof(float),
        MetadataType.Double => typeof(double),
        MetadataType.IntPtr => typeof(nint),
        MetadataType.UIntPtr => typeof(nuint),
        MetadataType.String => typeof(string),
        MetadataType.Object => typeof(object),
        MetadataType.Void => typeof(void),
        _ => throw new InvalidOperationException("not a primitive: " + mt),
    };

    // Finds a runtime type (open generic definitions included) by its metadata name and scope.
    public Type FindNative(TypeReference tr)
    {
        // The scope is part of the key, since two assemblies can hold types of the same full name.
        var key = tr.FullName + "|" + ScopeName(tr);
        lock (Lock)
            if (_nativeByName.TryGetValue(key, out var hit)) return hit;
        Type? found;
        if (tr.DeclaringType != null)
        {
            // A nested type is looked up inside its outer type, which is found first by the same
            // method and cached on the way.
            var outer = FindNative(tr.DeclaringType);
            found = outer.GetNestedType(tr.Name, BindingFlags.Public | BindingFlags.NonPublic);
        }
        else
        {
            var name = string.IsNullOrEmpty(tr.Namespace) ? tr.Name : tr.Namespace + "." + tr.Name;
            found = null;
            var scope = tr.Scope as AssemblyNameReference;
            if (scope != null)
            {
                // Tries the assembly the reference names, then the runtime's own lookup by
                // assembly-qualified name.
                var asm = FindAssembly(scope);
                found = asm?.GetType(name);
                found ??= Type.GetType(name + ", " + scope.FullName);
            }
            // A reference can name a facade such as System.Runtime while the type lives in another
            // assembly, so the last resort is the first loaded assembly that has the name.
            if (found == null)
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if ((found = a.GetType(name)) != null) break;
        }
        // The exception type matters: Run catches TypeLoadException and makes only the instruction
        // that needs the type fail.
        if (found == null) throw new TypeLoadException($"script refers to the native type {tr.FullName} ({ScopeName(tr)}), which is not loaded");
        // The lock is not held during the search, which may load an assembly. Two threads that
        // miss together both search, and the later store replaces the earlier.
        lock (Lock) _nativeByName[key] = found;
        return found;
    }

    private static string ScopeName(TypeReference tr)
    {
        while (tr.DeclaringType != null) tr = tr.DeclaringType;
        return tr.Scope?.Name ?? "";
    }

    /// <summary>
    /// A loaded assembly with the same simple name wins, whatever its version; only then is one
    /// loaded by full name. A file that is missing or cannot be loaded gives null, so FindNative
    /// goes on searching, while a BadImageFormatException passes through.
    /// </summary>
    private static Assembly? FindAssembly(AssemblyNameReference name)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetName().Name == name.Name) return a;
        try
        {
            return Assembly.Load(new AssemblyName(name.FullName));
        }
        catch (IOException)
        {
            return null;
        }
    }

    // A ScriptMethod, a runtime MethodBase, or an ArrayMethod for the runtime methods of arrays.
    public object ResolveMethodTarget(MethodReference mr, GenericContext ctx)
    {
        var ctxKey = Key(ctx);
        lock (Lock)
            if (_methods.TryGetValue((mr, ctxKey), out var hit)) return hit;
        // Runs outside the lock. A failure throws before the store, so it is not cached and the
        // next call tries again.
        var result = ResolveMethodUncached(mr, ctx);
        lock (Lock) _methods[(mr, ctxKey)] = result;
        return result;
    }

    /// <summary>
    /// The bar keeps the two lists apart: X as a type argument gives "X|", as a method argument
    /// "|X".
    /// </summary>
    private static string Key(GenericContext ctx) =>
        (ctx.TypeArguments == null ? "" : string.Join(",", ctx.TypeArguments.Select(a => a.FullName))) + "|" +
        (ctx.MethodArguments == null ? "" : string.Join(",", ctx.MethodArguments.Select(a => a.FullName)));

    private object ResolveMethodUncached(MethodReference mr, GenericContext ctx)
    {
        var declaring = Resolve(mr.DeclaringType, ctx);
        VType[]? margs = mr is GenericInstanceMethod gim ? gim.GenericArguments.Select(a => Resolve(a, ctx)).ToArray() : null;
        // The lookup needs the open method, as definitions and reflection signatures are compared
        // unclosed; the arguments in margs are applied afterwards.
        var element = mr is GenericInstanceMethod g ? g.ElementMethod : mr;
        if (declaring is ScriptType st)
        {
            var def = element.Resolve() ?? throw new MissingMethodException(mr.FullName);
            // Picked by definition and not by name, which settles overloads without comparing
            // signatures.
            var m = st.Methods.FirstOrDefault(x => x.Definition == def) ?? throw new MissingMethodException(mr.FullName);
            return margs != null ? m.Instantiate(margs) : m;
        }
        // Array and nullable methods are not looked up by reflection: the result carries the VType
        // and the name for the caller to act on.
        if (declaring is ArrayVType at) return new ArrayMethod(at, mr.Name);
        if (declaring is NullableVType nt) return new NullableMethod(nt, mr.Name, mr.Parameters.Count);
        // An interface that could not be closed is searched through its open definition, so the
        // method found belongs to the open interface.
        var type = declaring is UnclosedNativeType u ? u.Definition : declaring.Clr;
        var found = FindNativeMethod(type, element) ?? throw new MissingMethodException($"native method not found: {mr.FullName}");
        if (found is MethodInfo mi && margs != null)
        {
            var closing = margs.Select(a => a.Clr).ToArray();
            // Script enums count as well. With native arguments only, a refusal to close is a real
            // error and its ArgumentException passes on.
            bool scriptArgument = margs.Any(a => a is ScriptType or ScriptEnumType);
            // Told apart before closing: the refusal is two exceptions, milliseconds of the script's first calls.
            if (scriptArgument && BreaksClassConstraint(mi, closing))
                return mi;
            try
            {
                return mi.MakeGenericMethod(closing);
            }
            catch (ArgumentException) when (scriptArgument)
            {
                // A script type closes as its runtime stand-in, which can break the method's constraints
                // (new(), a base class). Only a redirection can serve such a call: it sees the script type.
                return mi;
            }
        }
        return found;
    }

    // A type argument that a closed base-class constraint of its parameter does not admit: closing would throw.
    private static bool BreaksClassConstraint(MethodInfo open, Type[] arguments)
    {
        // Looks only at base-class constraints free of type parameters: for `where T : Stream`, an
        // argument whose runtime type does not derive from Stream gives true. Interface
        // constraints, new() and constraints that mention other parameters are left to
        // MakeGenericMethod and the catch around it.
        var parameters = open.GetGenericArguments();
        for (int i = 0; i < parameters.Length && i < arguments.Length; i++)
        {
            if (!parameters[i].IsGenericParameter) continue;
            foreach (var constraint in parameters[i].GetGenericParameterConstraints())
                if (!constraint.IsInterface && !constraint.ContainsGenericParameters && !constraint.IsAssignableFrom(arguments[i]))
                    return true;
        }
        return false;
    }

    /// <summary>
    /// Searches the generic definition, because the reference's signature is written with type
    /// parameters, such as Add(T), and would not match the closed List&lt;int&gt;.Add(int).
    /// </summary>
    private static MethodBase? FindNativeMethod(Type type, MethodReference mr)
    {
        var open = type.IsConstructedGenericType ? type.GetGenericTypeDefinition() : type;
        // DeclaredOnly is enough because the reference names the declaring type; a base type's
        // method is not found here.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // GetConstructors with Static also returns the type initializer, which has no parameters either:
        // an instance constructor reference must never resolve to it.
        IEnumerable<MethodBase> candidates = mr.Name is ".ctor" or ".cctor"
            ? open.GetConstructors(all).Where(c => c.IsStatic == (mr.Name == ".cctor"))
            : open.GetMethods(all).Where(m => m.Name == mr.Name);
        foreach (var c in candidates)
        {
            var ps = c.GetParameters();
            // The counts are compared before the types, so Match can index both parameter lists by
            // the same i.
            if (ps.Length != mr.Parameters.Count) continue;
            if (c.IsGenericMethodDefinition != mr.HasGenericParameters) continue;
            if (mr.HasGenericParameters && c.GetGenericArguments().Length != mr.GenericParameters.Count) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = Match(mr.Parameters[i].ParameterType, ps[i].ParameterType);
            // The return type counts too: conversion operators can have the same name and
            // parameters and differ in nothing else.
            if (ok && c is MethodInfo mi) ok = Match(mr.ReturnType, mi.ReturnType);
            if (!ok) continue;
            // Turns the match on the open definition into the same method of the closed type,
            // using its handle and the type's handle.
            return open == type ? c : MethodBase.GetMethodFromHandle(c.MethodHandle, type.TypeHandle);
        }
        return null;
    }

    /// <summary>
    /// Compares a metadata type with a runtime type by structure, both still open, without
    /// resolving or loading anything.
    /// </summary>
    private static bool Match(TypeReference c, Type r)
    {
        switch (c)
        {
            case GenericParameter gp:
                // The position alone is not enough: the first parameter of the type and the first
                // of the method are both 0, so the owner must agree as well.
                return r.IsGenericParameter && r.GenericParameterPosition == gp.Position
                    && (gp.Type == GenericParameterType.Method) == (r.DeclaringMethod != null);
            case ByReferenceType br:
                return r.IsByRef && Match(br.ElementType, r.GetElementType()!);
            case PointerType pt:
                return r.IsPointer && Match(pt.ElementType, r.GetElementType()!);
            case ArrayType at:
                // A vector must meet a vector; other arrays are compared by rank.
                return r.IsArray && (at.IsVector ? r.IsSZArray : r.GetArrayRank() == at.Rank) && Match(at.ElementType, r.GetElementType()!);
            // Modifiers are skipped because ParameterType and ReturnType in reflection do not show
            // them; `in` parameters and init setters would otherwise fail to match.
            case RequiredModifierType rm:
                return Match(rm.ElementType, r);
            case OptionalModifierType om:
                return Match(om.ElementType, r);
            case GenericInstanceType git:
                if (!r.IsGenericType || r.IsGenericParameter) return false;
                var rargs = r.GetGenericArguments();
                // The definitions are matched by a recursive call that ends in the name comparison
                // below; the arguments then follow pair by pair.
                if (rargs.Length != git.GenericArguments.Count || !Match(git.ElementType, r.GetGenericTypeDefinition())) return false;
                for (int i = 0; i < rargs.Length; i++)
                    if (!Match(git.GenericArguments[i], rargs[i])) return false;
                return true;
            case FunctionPointerType:
                return r.IsFunctionPointer;
        }
        // The reference is a plain named type by now, so a runtime type with a shape or a type
        // parameter cannot equal it.
        if (r.IsGenericParameter || r.IsByRef || r.IsArray || r.IsPointer) return false;
        if (r.IsGenericType && !r.IsGenericTypeDefinition) return false;
        // Metadata writes a nested type as Outer/Inner and reflection as Outer+Inner. The assembly
        // is not compared.
        return c.FullName.Replace('/', '+') == r.FullName;
    }

    /// <summary>
    /// Returns a script field or a runtime FieldInfo. Instance fields are searched before static
    /// ones, and nothing is cached, so each call searches again.
    /// </summary>
    public object ResolveField(FieldReference fr, GenericContext ctx)
    {
        var declaring = Resolve(fr.DeclaringType, ctx);
        if (declaring is ScriptType st)
        {
            var def = fr.Resolve();
            return st.InstanceFields.FirstOrDefault(f => f.Definition == def)
                ?? st.StaticFields.FirstOrDefault(f => f.Definition == def)
                ?? throw new MissingFieldException(fr.FullName);
        }
        // There is no DeclaredOnly here, so an inherited instance field that is not private to its
        // base is found as well.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        return declaring.Clr.GetField(fr.Name, all) ?? throw new MissingFieldException(fr.FullName);
    }
}

// A runtime method of an array type (multi-dimensional constructor, Get, Set, Address).
internal sealed record ArrayMethod(ArrayVType Type, string Name);

// A method of Nullable<T>, run by the interpreter because nullables are held unboxed-or-null.
internal sealed record NullableMethod(NullableVType Type, string Name, int ParameterCount);
