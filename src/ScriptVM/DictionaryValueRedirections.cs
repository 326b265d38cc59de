using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;

namespace ScriptVM;

// CollectionsMarshal's refs to a dictionary's values: a ref that reads and writes the entry by its
// key. A native call would hand back a copy of the value, and fail on the null ref of a missing key.
internal static class DictionaryValueRedirections
{
    public static void Register(ScriptDomain domain) => domain.RegisterRedirections(typeof(CollectionsMarshal), Fill);

    private static void Fill(ScriptDomain domain)
    {
        foreach (var m in typeof(CollectionsMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 2
                || m.GetParameters() is not [{ ParameterType: { IsGenericType: true } dt }, ..] || dt.GetGenericTypeDefinition() != typeof(Dictionary<,>)) continue;
            int count = m.GetParameters().Length;
            if (m.Name == nameof(CollectionsMarshal.GetValueRefOrNullRef) && count == 2) domain.RegisterRedirection(m, ValueRef);
            else if (m.Name == nameof(CollectionsMarshal.GetValueRefOrAddDefault) && count == 3) domain.RegisterRedirection(m, ValueRefOrAdd);
        }
    }

    private static IDictionary Dictionary(in Slot s) => (IDictionary?)s.Ref ?? throw new ArgumentNullException("dictionary");

    private static int ValueRef(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var dictionary = Dictionary(s[sp - 2]);
        var key = Key(s[sp - 1], call);
        s[sp - 2] = dictionary.Contains(key) ? new Slot { Ref = new DictionaryValueRef(it, dictionary, key, call.GenericArguments[1]) } : default;
        return sp - 1;
    }

    private static int ValueRefOrAdd(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var dictionary = Dictionary(s[sp - 3]);
        var key = Key(s[sp - 2], call);
        var value = call.GenericArguments[1];
        bool exists = dictionary.Contains(key);
        if (!exists) dictionary.Add(key, ValueMarshal.DefaultRef(value) ?? (value.Clr.IsValueType ? Activator.CreateInstance(value.Clr) : null));
        Refs.Store(s[sp - 1], Slot.FromInt(exists ? 1 : 0), it.Domain.Types.Native(typeof(bool)));
        s[sp - 3] = new Slot { Ref = new DictionaryValueRef(it, dictionary, key, value) };
        return sp - 2;
    }

    private static object Key(in Slot s, RedirectedCall call)
    {
        var t = call.GenericArguments[0];
        return Interpreter.ToNative(s, t, t.Clr) ?? throw new ArgumentNullException("key");
    }
}

// A dictionary entry as a location. A script struct value is the entry's own box, so a ref to it
// mutates the entry in place. Each use looks the key up, which may run script code (a script
// key's Equals and GetHashCode, a comparer made from script delegates) on the ref's thread.
internal sealed class DictionaryValueRef(Interpreter it, IDictionary dictionary, object key, VType type) : ManagedRef
{
    public override Slot Load()
    {
        int sp = it.ShieldStack();
        try
        {
            var o = dictionary[key];
            if (o == null && type.IsValueKind) dictionary[key] = o = ValueMarshal.DefaultRef(type);
            return type.Kind is SlotKind.Obj or SlotKind.Struct or SlotKind.NStruct or SlotKind.Nullable ? new Slot { Ref = o } : ValueMarshal.ToSlot(o, type);
        }
        finally
        {
            it.Unshield(sp);
        }
    }

    public override void Store(Slot value)
    {
        int sp = it.ShieldStack();
        try
        {
            if (!Interpreter.StoreIntoBox(dictionary[key], value.Ref, type)) dictionary[key] = Interpreter.ToNative(value, type, type.Clr);
        }
        finally
        {
            it.Unshield(sp);
        }
    }
}
