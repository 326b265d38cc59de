using System.Reflection;

namespace BindingGen;

// Writes the registration line of each bound member of one type: the lookup key (name and
// parameter types) and a static lambda doing the call with slot reads, storing the result in
// the stack slot it takes (a struct result in the box the interpreter lends, if any). An
// instance stub refuses (false) a receiver that is not of its type, which then takes the
// interpreter's general receiver rules.
public sealed class StubWriter
{
    private static readonly Dictionary<string, string> Binary = new()
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/",
        ["op_Modulus"] = "%", ["op_Equality"] = "==", ["op_Inequality"] = "!=", ["op_LessThan"] = "<",
        ["op_GreaterThan"] = ">", ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=",
        ["op_BitwiseAnd"] = "&", ["op_BitwiseOr"] = "|", ["op_ExclusiveOr"] = "^",
        ["op_LeftShift"] = "<<", ["op_RightShift"] = ">>",
    };

    private static readonly Dictionary<string, string> Unary = new()
    {
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_OnesComplement"] = "~",
    };

    private readonly NullabilityInfoContext _nullability;
    private readonly Type _type;
    private readonly string _name;
    private readonly Dictionary<MethodInfo, PropertyInfo> _accessors = new();
    private readonly Dictionary<MethodInfo, (EventInfo Event, bool Add)> _events = new();

    public StubWriter(Type type, NullabilityInfoContext nullability)
    {
        _nullability = nullability;
        _type = type;
        _name = CSharpNames.Of(type);
        foreach (var p in type.GetProperties(MemberSelector.Declared))
            foreach (var a in p.GetAccessors())
                _accessors[a] = p;
        foreach (var e in type.GetEvents(MemberSelector.Declared))
        {
            if (e.AddMethod != null) _events[e.AddMethod] = (e, true);
            if (e.RemoveMethod != null) _events[e.RemoveMethod] = (e, false);
        }
    }

    public IEnumerable<BoundMember> Members()
    {
        var list = new List<BoundMember>();
        if (!(_type.IsAbstract && _type.IsSealed))
            foreach (var c in _type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
                if (MemberSelector.Carries(c) && MemberSelector.CanConstruct(c) && !MemberSelector.IsObsolete(c))
                    list.Add(Constructor(c));
        foreach (var m in _type.GetMethods(MemberSelector.Declared))
            if (Method(m) is { } b)
            {
                list.Add(b);
                if (Pair(m) is { } pair) list.Add(pair);
                if (UnaryForm(m) is { } unary) list.Add(unary);
                if (ValueForm(m) is { } value) list.Add(value);
                if (StructPairForm(m) is { } structPair) list.Add(structPair);
            }
        foreach (var f in _type.GetFields(MemberSelector.Declared))
            if (Field(f) is { } b) list.Add(b);
        foreach (var p in _type.GetProperties(MemberSelector.Declared))
            if (Update(p) is { } b) list.Add(b);
        return list.OrderBy(b => b.SortKey, StringComparer.Ordinal);
    }

    private BoundMember Constructor(ConstructorInfo c)
    {
        var ps = c.GetParameters();
        return new BoundMember("0 .ctor" + Signature(ps),
            $"t.Ctor({Types(ps)}, static (self, s, a, r) => {{ {SlotCode.Store(_type, "s[a]", "new " + _name + "(" + Args(ps, 0) + ")", exact: true)}; return true; }});");
    }

    private BoundMember? Method(MethodInfo m)
    {
        if (m.Name.Contains('<') || !MemberSelector.Carries(m) || MemberSelector.IsObsolete(m) || MemberSelector.IsOverride(m)) return null;
        var ps = m.GetParameters();
        string? call;
        if (!m.IsSpecialName) call = Receiver(m) + "." + CSharpNames.Identifier(m.Name) + "(" + Args(ps, 0) + ")";
        else if (_accessors.TryGetValue(m, out var p)) call = Accessor(m, p, ps);
        else if (_events.TryGetValue(m, out var e)) call = Receiver(m) + "." + CSharpNames.Identifier(e.Event.Name) + (e.Add ? " += " : " -= ") + Arg(ps[0], 0);
        else call = Operator(m, ps);
        if (call == null) return null;
        var body = (m.IsStatic ? "" : "if (self is not " + _name + (_type.IsValueType ? "" : " o") + ") return false; ")
            + (m.ReturnType == typeof(void) ? call : SlotCode.Store(m.ReturnType, m.IsStatic ? "s[a]" : "s[a - 1]", call)) + "; return true;";
        bool conversion = m.Name is "op_Implicit" or "op_Explicit";
        var returns = conversion ? ", typeof(" + CSharpNames.Of(m.ReturnType) + ")" : "";
        return new BoundMember("1 " + m.Name + Signature(ps) + (conversion ? " " + m.ReturnType.FullName : ""),
            $"t.Method(\"{m.Name}\", {Types(ps)}, static (self, s, a, r) => {{ {body} }}{returns});");
    }

    // A static method or operator of two arguments with a number or bool result, also as a stub
    // taking its arguments where they lie and returning the result's bits.
    private BoundMember? Pair(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (!m.IsStatic || ps.Length != 2 || !(m.ReturnType.IsPrimitive || m.ReturnType.IsEnum) || m.ReturnType == typeof(nint) || m.ReturnType == typeof(nuint)) return null;
        string call;
        if (!m.IsSpecialName) call = _name + "." + CSharpNames.Identifier(m.Name) + "(" + Arg(ps[0], "x") + ", " + Arg(ps[1], "y") + ")";
        else if (Binary.TryGetValue(m.Name, out var op)) call = "(" + Arg(ps[0], "x") + " " + op + " " + Arg(ps[1], "y") + ")";
        else return null;
        return new BoundMember("1 " + m.Name + Signature(ps) + " pair",
            $"t.Pair(\"{m.Name}\", {Types(ps)}, static (in global::ScriptVM.Slot x, in global::ScriptVM.Slot y) => {SlotCode.Make(m.ReturnType, call)}.Bits);");
    }

    // A static method, operator or conversion of one argument with a number or bool result, also
    // as a stub taking its argument where it lies and returning the result's bits.
    private BoundMember? UnaryForm(MethodInfo m)
    {
        var ps = m.GetParameters();
        if (!m.IsStatic || ps.Length != 1 || !IsNumber(m.ReturnType) || ps[0].ParameterType.IsByRef || ps[0].ParameterType.IsPointer) return null;
        string call;
        if (!m.IsSpecialName) call = _name + "." + CSharpNames.Identifier(m.Name) + "(" + Arg(ps[0], "x") + ")";
        else if (Unary.TryGetValue(m.Name, out var op)) call = "(" + op + "(" + Arg(ps[0], "x") + "))";
        else if (m.Name is "op_Implicit" or "op_Explicit") call = "((" + CSharpNames.Of(m.ReturnType) + ")(" + Arg(ps[0], "x") + "))";
        else return null;
        bool conversion = m.Name is "op_Implicit" or "op_Explicit";
        var returns = conversion ? ", typeof(" + CSharpNames.Of(m.ReturnType) + ")" : "";
        return new BoundMember("1 " + m.Name + Signature(ps) + (conversion ? " " + m.ReturnType.FullName : "") + " unary",
            $"t.Unary(\"{m.Name}\", {Types(ps)}, static (in global::ScriptVM.Slot x) => {SlotCode.Make(m.ReturnType, call)}.Bits{returns});");
    }

    // A static getter or method of no arguments with a native struct result, also as a stub
    // returning it by value (for the pair that takes it, StructPairForm).
    private BoundMember? ValueForm(MethodInfo m)
    {
        if (!m.IsStatic || m.GetParameters().Length != 0 || !IsPlainStruct(m.ReturnType)) return null;
        string call;
        if (!m.IsSpecialName) call = _name + "." + CSharpNames.Identifier(m.Name) + "()";
        else if (_accessors.TryGetValue(m, out var p) && p.GetIndexParameters().Length == 0) call = _name + "." + CSharpNames.Identifier(p.Name);
        else return null;
        var t = CSharpNames.Of(m.ReturnType);
        return new BoundMember("1 " + m.Name + "() value", $"t.Value<{t}>(\"{m.Name}\", static () => {call});");
    }

    // A pair whose second argument is a native struct, also with that argument passed by value.
    private BoundMember? StructPairForm(MethodInfo m)
    {
        if (Pair(m) == null) return null;
        var ps = m.GetParameters();
        if (!IsPlainStruct(ps[1].ParameterType)) return null;
        string call;
        if (!m.IsSpecialName) call = _name + "." + CSharpNames.Identifier(m.Name) + "(" + Arg(ps[0], "x") + ", y)";
        else if (Binary.TryGetValue(m.Name, out var op)) call = "(" + Arg(ps[0], "x") + " " + op + " y)";
        else return null;
        var t = CSharpNames.Of(ps[1].ParameterType);
        return new BoundMember("1 " + m.Name + Signature(ps) + " struct pair",
            $"t.StructPair<{t}>(\"{m.Name}\", {Types(ps)}, static (in global::ScriptVM.Slot x, {t} y) => {SlotCode.Make(m.ReturnType, call)}.Bits);");
    }

    // A native struct the interpreter holds in a box, which a generic stub can take by value.
    private static bool IsPlainStruct(Type t) => t != typeof(void) && SlotCode.IsBoxedStruct(t) && !t.IsByRefLike && !t.ContainsGenericParameters && !t.IsByRef && !t.IsPointer;

    private static bool IsNumber(Type t) => (t.IsPrimitive || t.IsEnum) && t != typeof(nint) && t != typeof(nuint);

    private string? Accessor(MethodInfo m, PropertyInfo p, ParameterInfo[] ps)
    {
        if (MemberSelector.IsObsolete(p)) return null;
        bool setter = m == p.SetMethod;
        if (setter && MemberSelector.IsInitOnly(m)) return null;
        int index = setter ? ps.Length - 1 : ps.Length;
        var target = p.GetIndexParameters().Length > 0
            ? Receiver(m) + "[" + Args(ps[..index], 0) + "]"
            : Receiver(m) + "." + CSharpNames.Identifier(p.Name);
        return setter ? target + " = " + Arg(ps[index], index) : target;
    }

    private string? Operator(MethodInfo m, ParameterInfo[] ps)
    {
        if (ps.Length == 2 && Binary.TryGetValue(m.Name, out var op)) return "(" + Arg(ps[0], 0) + " " + op + " " + Arg(ps[1], 1) + ")";
        if (ps.Length == 1 && Unary.TryGetValue(m.Name, out op)) return "(" + op + "(" + Arg(ps[0], 0) + "))";
        if (ps.Length == 1 && m.Name is "op_Implicit" or "op_Explicit") return "((" + CSharpNames.Of(m.ReturnType, _nullability.Create(m.ReturnParameter)) + ")(" + Arg(ps[0], 0) + "))";
        return null;
    }

    // `o.P = o.P op k` in one call, for an int auto-property of a class whose accessors nothing
    // overrides: they can neither fail nor run other code, so doing both in one step keeps every
    // behaviour of the two calls.
    private BoundMember? Update(PropertyInfo p)
    {
        if (_type.IsValueType || p.PropertyType != typeof(int) || p.GetIndexParameters().Length > 0 || MemberSelector.IsObsolete(p)) return null;
        if (p.GetMethod is not { IsPublic: true, IsStatic: false } get || p.SetMethod is not { IsPublic: true } set || MemberSelector.IsInitOnly(set)) return null;
        if (!IsPlainAccessor(get) || !IsPlainAccessor(set)) return null;
        var target = "o." + CSharpNames.Identifier(p.Name);
        return new BoundMember("3 " + p.Name,
            $"t.Update(\"{get.Name}\", static (self, op, y, n) => {{ if (self is not {_name} o) return false; {target} = (int)SM.Combine(op, {target}, y, n); return true; }});");
    }

    private static bool IsPlainAccessor(MethodInfo m) =>
        MemberSelector.Carries(m) && !MemberSelector.IsObsolete(m) && !MemberSelector.IsOverride(m) && (!m.IsVirtual || m.IsFinal)
        && m.CustomAttributes.Any(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.CompilerGeneratedAttribute");

    private BoundMember? Field(FieldInfo f)
    {
        if (f.IsLiteral || f.IsSpecialName || MemberSelector.IsObsolete(f) || !CSharpNames.IsCarried(f.FieldType)) return null;
        var target = (f.IsStatic ? _name : _type.IsValueType ? "SM.Self<" + _name + ">(o)" : "((" + _name + ")o!)") + "." + CSharpNames.Identifier(f.Name);
        var set = f.IsInitOnly ? "null" : "static (object? o, in global::ScriptVM.Slot v) => " + target + " = " + SlotCode.Read(f.FieldType, "v", _nullability.Create(f));
        var direct = "";
        if (SlotCode.IsBoxedStruct(f.FieldType))
        {
            // A struct field is also read by a direct stub, into a box the interpreter offers.
            var read = (f.IsStatic ? _name : _type.IsValueType ? "SM.Self<" + _name + ">(self)" : "o") + "." + CSharpNames.Identifier(f.Name);
            var check = f.IsStatic ? "" : "if (self is not " + _name + (_type.IsValueType ? "" : " o") + ") return false; ";
            direct = ", static (self, s, a, r) => { " + check + SlotCode.Store(f.FieldType, f.IsStatic ? "s[a]" : "s[a - 1]", read) + "; return true; }";
        }
        return new BoundMember("2 " + f.Name, $"t.Field(\"{f.Name}\", static o => {SlotCode.Make(f.FieldType, target)}, {set}{direct});");
    }

    // An instance stub has checked self's type first; a struct receiver is its box, changed in place.
    private string Receiver(MethodInfo m) =>
        m.IsStatic ? _name : _type.IsValueType ? "SM.Self<" + _name + ">(self)" : "o";

    private string Arg(ParameterInfo p, int i) => Arg(p, i == 0 ? "s[a]" : "s[a + " + i + "]");

    private string Arg(ParameterInfo p, string slot) => SlotCode.Read(p.ParameterType, slot, _nullability.Create(p));

    private string Args(ParameterInfo[] ps, int from) => string.Join(", ", ps.Select((p, i) => Arg(p, from + i)));

    private static string Types(ParameterInfo[] ps) =>
        ps.Length == 0 ? "[]" : "[" + string.Join(", ", ps.Select(p => "typeof(" + CSharpNames.Of(p.ParameterType) + ")")) + "]";

    private static string Signature(ParameterInfo[] ps) => "(" + string.Join(",", ps.Select(p => p.ParameterType.FullName)) + ")";
}
