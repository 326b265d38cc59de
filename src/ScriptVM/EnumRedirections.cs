/*
 * Answers calls to the runtime's static Enum methods when the enum is one the script declares.
 * Fill pairs the public static methods with handlers. Each handler finds its first argument at b =
 * sp - ArgumentCount and asks EnumOf which enum is meant. On null it passes the call to Native,
 * which runs the runtime method by reflection; otherwise it answers from the script enum's own
 * data. The result overwrites s[b], and the returned b + 1 is the new stack top, so arguments must
 * be read before that write.
 */
using System.Reflection;

namespace ScriptVM;

// System.Enum's static helpers taught the script's enums (typeof(ScriptEnum) and Enum.Parse<ScriptEnum>
// name no runtime enum): parsing names, naming values, listing and testing members. A boxed script
// enum is a ScriptEnumBox; a script enum value as a type argument is its underlying integer.
internal static class EnumRedirections
{
    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(Enum), Fill);

    private static void Fill(ScriptDomain domain)
    {
        foreach (var m in typeof(Enum).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Matching is by name, so one handler serves the generic and the Type-taking overloads
            // and tells them apart per call. Only the generic forms of GetNames and GetValues are
            // taken.
            Redirection? handler = m.Name switch
            {
                nameof(Enum.Parse) => Parse,
                nameof(Enum.TryParse) when m.GetParameters()[^1].ParameterType.IsByRef && !m.GetParameters().Any(p => p.ParameterType.IsByRefLike) => TryParse,
                nameof(Enum.GetName) => GetName,
                nameof(Enum.IsDefined) => IsDefined,
                nameof(Enum.ToObject) => ToObject,
                nameof(Enum.GetUnderlyingType) => UnderlyingType,
                nameof(Enum.GetNames) when m.IsGenericMethodDefinition => Names,
                nameof(Enum.GetValues) when m.IsGenericMethodDefinition => Values,
                _ => null,
            };
            // Overloads with a by-ref-like parameter, such as a span of characters, get no
            // handler: Native passes arguments in an object array, which cannot hold one.
            if (handler != null && !m.GetParameters().Any(p => p.ParameterType.IsByRefLike)) domain.RegisterRedirection(m, handler);
        }
    }

    // The script enum a call is about: its type argument, or its Type argument; null for a runtime enum.
    private static ScriptEnumType? EnumOf(Slot[] s, int b, RedirectedCall call) =>
        call.Method.IsGenericMethod ? call.GenericArguments[0] as ScriptEnumType
        : (s[b].Ref as ScriptRuntimeType)?.Script as ScriptEnumType;

    internal static int Native(Interpreter it, Slot[] s, int b, RedirectedCall call)
    {
        var m = (MethodInfo)call.Method;
        // Rebound to the runtime types of the type arguments, since reflection cannot invoke an
        // open generic method.
        if (m.IsGenericMethod) m = m.GetGenericMethodDefinition().MakeGenericMethod(call.GenericArguments.Select(a => a.Clr).ToArray());
        var ps = m.GetParameters();
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            // A by-ref argument goes in as null; Invoke leaves what the method wrote in args, and
            // the loop below stores it through the script's ref.
            args[i] = pt.IsByRef ? null : Interpreter.ToNative(s[b + i], it.Domain.Types.NativeOrShaped(pt), pt);
        }
        // Without wrapping, a failure such as an ArgumentException surfaces as itself and not
        // inside a TargetInvocationException.
        var result = m.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.IsByRef)
            {
                var et = it.Domain.Types.NativeOrShaped(ps[i].ParameterType.GetElementType()!);
                Refs.Store(s[b + i], Interpreter.FromNative(args[i], et), et);
            }
        if (m.ReturnType == typeof(void)) return b;
        s[b] = Interpreter.FromNative(result, it.Domain.Types.NativeOrShaped(m.ReturnType));
        return b + 1;
    }

    /// <summary>
    /// Splits on commas and ORs the parts, each a number or a member name: with Read = 1, "Read, 4"
    /// gives 1 | 4 = 5. A number need not match a member. An empty part fails the whole text, so ""
    /// and "Read," both return false. After a failure value may hold the bits of earlier parts, so
    /// callers must not use it.
    /// </summary>
    private static bool TryParseName(ScriptEnumType e, string? text, bool ignoreCase, out long value)
    {
        value = 0;
        if (text == null) return false;
        var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var part in text.Split(','))
        {
            var p = part.Trim();
            if (p.Length == 0) return false;
            if (long.TryParse(p, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) { value |= n; continue; }
            var member = e.Members.FirstOrDefault(m => string.Equals(m.Name, p, cmp));
            // No match yields a default member, recognised by its null name.
            if (member.Name == null) return false;
            value |= member.Value;
        }
        return true;
    }

    private static long ValueOf(object? o) => o switch
    {
        ScriptEnumBox box => box.Value,
        null => throw new ArgumentNullException("value"),
        _ => ValueMarshal.IntBits(o),
    };

    private static int Parse(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        // The text comes first in the generic form and after the Type argument in the other.
        int at = call.Method.IsGenericMethod ? 0 : 1;
        var text = (string?)s[b + at].Ref ?? throw new ArgumentNullException("value");
        bool ignoreCase = call.ArgumentCount > at + 1 && s[b + at + 1].Bits != 0;
        if (!TryParseName(e, text, ignoreCase, out var value)) throw new ArgumentException($"Requested value '{text}' was not found.");
        // The generic form returns the enum itself, a bare integer in its slot; the other returns
        // object, so it needs a box that remembers the enum.
        s[b] = call.Method.IsGenericMethod ? Slot.FromInt(value) : Slot.FromRef(new ScriptEnumBox(e, value));
        return b + 1;
    }

    private static int TryParse(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        int at = call.Method.IsGenericMethod ? 0 : 1;
        // The last argument is the result's ref, so the flag exists only with one more argument
        // than text and ref need. Generic: two arguments give 2 > 2, false; three give 3 > 2, and
        // the flag is at s[b + 1].
        bool ignoreCase = call.ArgumentCount > at + 2 && s[b + at + 1].Bits != 0;
        bool ok = TryParseName(e, (string?)s[b + at].Ref, ignoreCase, out var value);
        var result = s[sp - 1];
        // On failure the ref receives 0 or null, which also discards partly parsed bits.
        if (call.Method.IsGenericMethod) Refs.Store(result, Slot.FromInt(ok ? value : 0), e);
        else Refs.Store(result, Slot.FromRef(ok ? new ScriptEnumBox(e, value) : null), it.Domain.Types.Native(typeof(object)));
        s[b] = Slot.FromInt(ok ? 1 : 0);
        return b + 1;
    }

    private static long ArgumentValue(Slot[] s, int b, RedirectedCall call) =>
        call.Method.IsGenericMethod ? s[b].Bits : ValueOf(s[b + 1].Ref);

    private static int GetName(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        var value = ArgumentValue(s, b, call);
        // With several members of one value the first in Members wins; with none the result is
        // null.
        s[b] = Slot.FromRef(e.Members.FirstOrDefault(m => m.Value == value).Name);
        return b + 1;
    }

    private static int IsDefined(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        // Only the Type-taking form can receive a name, matched with exact case. A value must
        // equal a single member: with members 1 and 2 only, 3 is not defined.
        bool defined = !call.Method.IsGenericMethod && s[b + 1].Ref is string name
            ? e.Members.Any(m => m.Name == name)
            : e.Members.Any(m => m.Value == ArgumentValue(s, b, call));
        s[b] = Slot.FromInt(defined ? 1 : 0);
        return b + 1;
    }

    private static int ToObject(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        // The overload's parameter type tells whether the slot holds an object to unwrap or the
        // integer's bits.
        var pt = call.Method.GetParameters()[1].ParameterType;
        long value = pt == typeof(object) ? ValueOf(s[b + 1].Ref) : s[b + 1].Bits;
        s[b] = Slot.FromRef(new ScriptEnumBox(e, (long)Convert.ChangeType(ValueMarshal.IntToObject(value, e.Clr), typeof(long))));
        return b + 1;
    }

    private static int UnderlyingType(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        s[b] = Slot.FromRef(e.Clr);
        return b + 1;
    }

    private static int Names(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        // ToArray makes a new array per call, in the same Sorted order that Values uses, so equal
        // indexes match.
        s[b] = Slot.FromRef(e.Sorted.Select(m => m.Name).ToArray());
        return b + 1;
    }

    private static int Values(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        var e = EnumOf(s, b, call);
        if (e == null) return Native(it, s, b, call);
        var sorted = e.Sorted;
        // The elements have the underlying integer type, as there is no runtime enum to type the
        // array with. SetValue needs a boxed element of a fitting type, hence the conversion of
        // each value.
        var values = Array.CreateInstance(e.Clr, sorted.Count);
        for (int i = 0; i < values.Length; i++) values.SetValue(ValueMarshal.IntToObject(sorted[i].Value, e.Clr), i);
        s[b] = Slot.FromRef(values);
        return b + 1;
    }
}
