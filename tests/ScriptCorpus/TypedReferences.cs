/*
 * Makes typed references to locals, then reads their type, reads and writes through them, and asks
 * one for the wrong type.
 */
namespace ScriptCorpus;

// __makeref, __reftype and __refvalue.
public static class TypedReferences
{
    public static int IssueSnippet()
    {
        int x = 5;
        var r = __makeref(x);
        return __reftype(r) == typeof(int) ? 100 : -1;
    }

    public static string ReadAndWriteThroughReferences()
    {
        int x = 5;
        string s = "a";
        var rx = __makeref(x);
        var rs = __makeref(s);
        // Writes through a reference land in the local itself, so the result starts with 42 ab 8.
        __refvalue(rx, int) = 42;
        __refvalue(rs, string) += "b";
        var tag = new Tag { Id = 3 };
        var rt = __makeref(tag);
        __refvalue(rt, Tag).Id = 8;
        return $"{x} {s} {tag.Id} {__reftype(rs).Name} {__reftype(rt).Name} {TypedReference.ToObject(rx)} {__refvalue(rx, int) + 1}";
    }

    public static string WrongTypeFails()
    {
        long n = 1;
        var r = __makeref(n);
        try
        {
            // r refers to a long, so asking for an int throws before ToString runs.
            return __refvalue(r, int).ToString();
        }
        catch (InvalidCastException)
        {
            return "invalid cast " + __refvalue(r, long);
        }
    }
}
