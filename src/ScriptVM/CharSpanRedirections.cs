namespace ScriptVM;

// `text + c` with a char: the compiler wraps the character in a one-character span and joins spans.
// Spans stand as arrays in the interpreter, so the span is a char[] of one and the join reads arrays.
internal static class CharSpanRedirections
{
    public static void Register(ScriptDomain domain)
    {
        var charSpan = typeof(ReadOnlySpan<char>);
        domain.RegisterRedirections(charSpan, d => d.RegisterRedirection(charSpan.GetConstructor([typeof(char).MakeByRefType()])!, OneCharacter));
        domain.RegisterRedirections(typeof(string), d =>
        {
            foreach (var m in typeof(string).GetMethods().Where(m => m.Name == nameof(string.Concat)
                && m.GetParameters() is { Length: >= 2 and <= 4 } ps && ps.All(p => p.ParameterType == charSpan)))
                d.RegisterRedirection(m, Concat);
        });
    }

    // Made by newobj (the span pushed) or called on a span local's address (stored there).
    private static int OneCharacter(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        var types = it.Domain.Types;
        var character = (char)Refs.Load(s[sp - 1], types.Native(typeof(char))).Bits;
        var span = Slot.FromRef(new[] { character });
        if (isNewObj)
        {
            s[sp - 1] = span;
            return sp;
        }
        Refs.Store(s[sp - 2], span, types.Native(typeof(object)));
        return sp - 2;
    }

    private static int Concat(Interpreter it, Slot[] s, int sp, RedirectedCall call, bool isNewObj)
    {
        int b = sp - call.ArgumentCount;
        ReadOnlySpan<char> At(int i)
        {
            ArraySlice.View(s[b + i].Ref, out var chars, out int start, out int length);
            return new ReadOnlySpan<char>((char[]?)chars, start, length);
        }
        s[b] = Slot.FromRef(call.ArgumentCount switch
        {
            2 => string.Concat(At(0), At(1)),
            3 => string.Concat(At(0), At(1), At(2)),
            _ => string.Concat(At(0), At(1), At(2), At(3)),
        });
        return b + 1;
    }
}
