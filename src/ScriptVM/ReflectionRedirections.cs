/*
 * Serves reflection calls in script code that name script types or script methods, which the
 * runtime's own implementations would not build correctly. Register attaches a handler to chosen
 * overloads on several framework types. Handlers that take arguments find the first at s[b], write
 * their result over it and return b + 1, so the whole argument list collapses into one slot. Each
 * such handler tests for a script type or method first and otherwise runs the framework member,
 * usually through CallNative. The two delegate handlers differ only in where their arguments sit
 * and share Make, whose null result means that nothing script-made is involved.
 */
using System.Reflection;

namespace ScriptVM;

// The framework calls that make objects and delegates from reflection objects, taught the script's
// types: Activator.CreateInstance of a script type runs its constructor, and a delegate made from a
// script method (or of a script delegate type) is a script delegate. Other calls run natively.
internal static class ReflectionRedirections
{
    /// <summary>
    /// Static covers Activator, Delegate and the attribute extensions, while Instance is needed for
    /// MethodInfo.CreateDelegate.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    public static void Register(ScriptDomain domain)
    {
        domain.RegisterRedirections(typeof(Activator), d =>
        {
            // Takes only overloads whose parameters after the Type are bool or object[], because
            // CreateInstance and NativeArguments read no other argument shapes.
            foreach (var m in typeof(Activator).GetMethods(Flags).Where(m => m.Name == nameof(Activator.CreateInstance) && !m.IsGenericMethod
                && m.GetParameters() is [{ ParameterType: var t }, ..] ps && t == typeof(Type) && ps.Skip(1).All(p => p.ParameterType == typeof(bool) || p.ParameterType == typeof(object[]))))
                d.RegisterRedirection(m, CreateInstance);
        });
        domain.RegisterRedirections(typeof(Delegate), d =>
        {
            // Matches the overloads given a MethodInfo, with or without a target before it; those
            // that name the method by a string stay native.
            foreach (var m in typeof(Delegate).GetMethods(Flags).Where(m => m.Name == nameof(Delegate.CreateDelegate)
                && m.GetParameters().Any(p => p.ParameterType == typeof(MethodInfo))))
                d.RegisterRedirection(m, CreateDelegate);
        });
        domain.RegisterRedirections(typeof(MethodInfo), d =>
        {
            foreach (var m in typeof(MethodInfo).GetMethods(Flags).Where(m => m.Name == nameof(MethodInfo.CreateDelegate) && m.DeclaringType == typeof(MethodInfo) && !m.IsGenericMethod))
                d.RegisterRedirection(m, MethodCreateDelegate);
        });
        domain.RegisterRedirections(typeof(CustomAttributeExtensions), d =>
        {
            // Overloads on Assembly, Module or ParameterInfo are left out, since the handler casts
            // its first argument to MemberInfo.
            foreach (var m in typeof(CustomAttributeExtensions).GetMethods(Flags).Where(m => m.IsGenericMethodDefinition
                && m.Name is nameof(CustomAttributeExtensions.GetCustomAttribute) or nameof(CustomAttributeExtensions.GetCustomAttributes)
                && m.GetParameters()[0].ParameterType == typeof(MemberInfo)))
                d.RegisterRedirection(m, GenericAttributes);
        });
        domain.RegisterRedirections(typeof(Type), d =>
        {
            // Overloads that take resolver callbacks are left out; the handler understands only a
            // name followed by bool flags.
            foreach (var m in typeof(Type).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == nameof(Type.GetType)
                && m.GetParameters() is [{ ParameterType: var first }, ..] ps && first == typeof(string) && ps.Skip(1).All(p => p.ParameterType == typeof(bool))))
                d.RegisterRedirection(m, TypeByName);
        });
        domain.RegisterRedirections(typeof(Array), d => d.RegisterRedirection(typeof(Array).GetMethod(nameof(Array.CreateInstance), [typeof(Type), typeof(int)])!, CreateArray));
        domain.RegisterRedirections(typeof(Assembly), d => d.RegisterRedirection(typeof(Assembly).GetMethod(nameof(Assembly.GetExecutingAssembly))!, (it, s, sp, _, _) =>
        {
            // The call has no arguments, so the result is pushed at sp instead of replacing a
            // slot. Run natively, it would report the interpreter's own assembly; that answer
            // remains only when no script method is current.
            s[sp] = Slot.FromRef(it.CurrentMethod is { } m ? it.Domain.AssemblyOf(m.Definition.Module) : Assembly.GetExecutingAssembly());
            return sp + 1;
        }));
    }

    // Array.CreateInstance of a script type makes the object array its newarr would, each element
    // of a script struct array holding the default.
    private static int CreateArray(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - 2;
        var type = s[b].Ref as Type;
        int length = (int)s[b + 1].Bits;
        // A null type or negative length reaches the native call, which throws the usual
        // exception.
        var made = type is ScriptRuntimeType { Script: ScriptType } ? Array.CreateInstance(typeof(object), length) : Array.CreateInstance(type!, length);
        if (type is ScriptRuntimeType { Script: ScriptType { IsValueKind: true } value }) Library.Separate((object?[])made, value, separate: false);
        s[b] = Slot.FromRef(made);
        return b + 1;
    }

    // Type.GetType finds the script's types by name (optionally qualified by the script assembly's name).
    private static int TypeByName(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var name = (string?)s[b].Ref ?? throw new ArgumentNullException("typeName");
        // The third argument is ignoreCase. The second, throwOnError, matters only in the native
        // fallback below.
        bool ignoreCase = call.ArgumentCount > 2 && s[b + 2].Bits != 0;
        int comma = name.IndexOf(',');
        var typeName = (comma < 0 ? name : name[..comma]).Trim();
        var assemblyName = comma < 0 ? null : new AssemblyName(name[(comma + 1)..].Trim()).Name;
        Type? found = null;
        // Script assemblies are searched before the framework, so a script type wins over a native
        // one of the same name. The first match ends the search.
        foreach (var a in it.Domain.Assemblies)
            if ((assemblyName == null || assemblyName == a.SimpleName) && (found = a.GetType(typeName, false, ignoreCase)) != null) break;
        // The native lookup gets the unsplit arguments, so a name found nowhere gives null or
        // throws as throwOnError asks.
        s[b] = Slot.FromRef(found ?? CallNative(call.Method, null, NativeArguments(s, b, call.Method)));
        return b + 1;
    }

    // element.GetCustomAttribute<T>() and GetCustomAttributes<T>() with T a script attribute class.
    private static int GenericAttributes(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var element = (MemberInfo?)s[b].Ref ?? throw new ArgumentNullException("element");
        // The overload without the flag searches base classes too, as the framework does.
        bool inherit = call.ArgumentCount < 2 || s[b + 1].Bits != 0;
        var type = call.GenericArguments[0];
        object? result;
        if (type is ScriptType st)
        {
            var found = element.GetCustomAttributes(st.RuntimeType, inherit);
            // The singular form gives null for no match and throws for two or more; the plural
            // form returns the array itself, even when empty.
            result = call.Method.Name == nameof(CustomAttributeExtensions.GetCustomAttribute)
                ? found.Length switch { 0 => null, 1 => found[0], _ => throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{found[0]}' found.") }
                : found;
        }
        else
        {
            // Going back to the definition first works whether call.Method is open or already
            // closed; an open generic method cannot be invoked.
            var closed = ((MethodInfo)call.Method).GetGenericMethodDefinition().MakeGenericMethod(type.Clr);
            result = CallNative(closed, null, call.ArgumentCount < 2 ? [element] : [element, inherit]);
        }
        s[b] = Interpreter.FromNative(result, it.Domain.Types.Native(typeof(object)));
        return b + 1;
    }

    // The call's arguments for running it natively (these members take types, methods, flags and objects).
    private static object?[] NativeArguments(Slot[] s, int b, MethodBase m) =>
        m.GetParameters().Select((p, i) => p.ParameterType == typeof(bool) ? s[b + i].Bits != 0 : s[b + i].Ref).ToArray();

    /// <summary>
    /// Without DoNotWrapExceptions, a script catching ArgumentNullException, say, would get a
    /// TargetInvocationException instead.
    /// </summary>
    private static object? CallNative(MethodBase m, object? target, object?[] args) =>
        m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    private static int CreateInstance(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var args = NativeArguments(s, b, call.Method);
        object? made;
        switch (args[0])
        {
            case ScriptRuntimeType { Script: ScriptType st }:
            {
                // A null argument array, or an overload ending in a bool, counts as no arguments.
                var ctorArgs = args.Length > 1 && args[^1] is object?[] given ? given : [];
                st.EnsureTypeInit();
                // The match is by parameter count: two arguments take the first instance
                // constructor in st.Methods with two parameters.
                var ctor = st.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.ParameterCount == ctorArgs.Length);
                // A struct need not declare a parameterless constructor, so here its fresh object
                // is already the result.
                if (ctor == null && st.IsValueKind && ctorArgs.Length == 0) made = st.CreateObject();
                else if (ctor == null || st.IsAbstract) throw new MissingMethodException($"Constructor on type '{st.FullName}' not found.");
                else
                {
                    var o = st.CreateObject();
                    made = o;
                    try
                    {
                        it.Invoke(ctor, o, ctorArgs.Select(ScriptRuntimeType.Unwrap).ToArray());
                    }
                    catch (Exception e) when (e is not ScriptUnsupportedException)
                    {
                        // Activator reports constructor failures wrapped this way, so scripts can
                        // catch them as usual. A ScriptException is replaced by its inner
                        // exception when it has one, while ScriptUnsupportedException passes
                        // through unwrapped.
                        throw new TargetInvocationException(e is ScriptException { InnerException: { } inner } ? inner : e);
                    }
                }
                break;
            }
            // An enum has no constructor to run; its new value is zero.
            case ScriptRuntimeType { Script: ScriptEnumType et }:
                made = new ScriptEnumBox(et, 0);
                break;
            // A null type also lands here and gets the framework's own exception.
            default:
                made = CallNative(call.Method, null, args);
                break;
        }
        s[b] = Interpreter.FromNative(made, it.Domain.Types.Native(typeof(object)));
        return b + 1;
    }

    private static int CreateDelegate(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var ps = call.Method.GetParameters();
        // The method's index tells the overloads apart: 1 for (type, method), 2 for (type, target,
        // method).
        int mi = Array.FindIndex(ps, p => p.ParameterType == typeof(MethodInfo));
        var type = (Type?)s[b].Ref;
        var method = s[b + mi].Ref as MethodInfo;
        object? target = mi == 2 ? s[b + 1].Ref : null;
        s[b] = Slot.FromRef(Make(it, type, target, method) ?? CallNative(call.Method, null, NativeArguments(s, b, call.Method)));
        return b + 1;
    }

    private static int MethodCreateDelegate(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var method = (MethodInfo?)s[b].Ref ?? throw new NullReferenceException();
        var type = (Type?)s[b + 1].Ref;
        // ArgumentCount includes the receiver, so the overload with a target has three.
        object? target = call.ArgumentCount > 2 ? s[b + 2].Ref : null;
        // GetParameters omits the receiver, so native arguments start at b + 1 and the method
        // itself is the invocation target.
        s[b] = Slot.FromRef(Make(it, type, target, method) ?? CallNative(call.Method, method, NativeArguments(s, b + 1, call.Method)));
        return b + 1;
    }

    // A script delegate for a script method or a script delegate type; null when both are native.
    private static object? Make(Interpreter it, Type? type, object? target, MethodInfo? method)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(method);
        if (method is not ScriptMethodInfo smi)
        {
            if (type is not ScriptRuntimeType) return null;
            throw new ScriptUnsupportedException(type.FullName ?? type.Name, "a script delegate type over a native method made through reflection");
        }
        var m = smi.Method;
        var t = ScriptRuntimeType.Unwrap(target);
        if (m.HasThis && t is null) throw new ArgumentException("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        // Virtual dispatch is settled now, at binding: a base method bound to a derived object
        // yields a delegate to the override.
        if (m.IsVirtual && t is ScriptObject so) m = so.Type.ResolveVirtual(m) ?? m;
        var dt = ScriptReflection.VTypeOf(it.Domain, type);
        // A static method given a target is closed over its first argument.
        return new ScriptDelegate(dt, t, m, null);
    }
}
