/*
 * Derives small classes from library types (writers, a stream, exceptions, comparers, collections,
 * Random) and checks that library code calls their overrides. The static methods at the end create
 * these objects, use them directly, through a base type or by handing them to library methods, and
 * return the outcome as a string. One method instead lets its exception escape to the caller. The
 * writers, the stream and the Random subclass hold state that changes with each call, so the order
 * of calls within a test decides its result.
 */
using System.Text;

namespace ScriptCorpus;

public class Upper : StringWriter
{
    public int Writes;

    public override void Write(string? value)
    {
        // Counts every call that reaches this overload, including those the library's own members
        // make and those passing null.
        Writes++;
        base.Write(value?.ToUpperInvariant());
    }
}

// Only the one abstract character sink is written; the writer's own members reach it.
public class CharCollector : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>
    /// The inherited overloads for strings, numbers and arrays end up here one character at a time,
    /// so spaces are replaced in their output too.
    /// </summary>
    public override void Write(char value) => _text.Append(value == ' ' ? '_' : value);

    public override string ToString() => "collected:" + _text;
}

public class CountingStream : Stream
{
    private int _left;

    public CountingStream(int length) => _left = length;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => 0; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count)
    {
        // Hands out at most three bytes per call, so readers must loop; once _left is 0 it returns
        // 0, which marks the end of the stream.
        int n = Math.Min(count, Math.Min(_left, 3));
        // Letters run backwards with the bytes left: a length of 5 yields "fed" and then "cb".
        for (int i = 0; i < n; i++) buffer[offset + i] = (byte)('a' + (_left - i) % 26);
        _left -= n;
        return n;
    }
}

public class NotReady : InvalidOperationException
{
    /// <summary>
    /// Code is the length of the bare text, without the prefix that Message adds: "door" gives 4.
    /// </summary>
    public NotReady(string what) : base(what) => Code = what.Length;

    public int Code { get; }

    public override string Message => "not ready: " + base.Message;
}

public class BadKey : KeyNotFoundException
{
    public BadKey() : base("no such key") { }
}

public class OddArgument : ArgumentException
{
    public OddArgument(string name) : base("odd", name) { }
}

public sealed class ShortestFirst : Comparer<string>
{
    /// <summary>
    /// Null counts as length 0, and strings of equal length compare as equal.
    /// </summary>
    public override int Compare(string? a, string? b) => (a?.Length ?? 0).CompareTo(b?.Length ?? 0);
}

public sealed class ByTagParity : EqualityComparer<Tag>
{
    public override bool Equals(Tag a, Tag b) => a.Id % 2 == b.Id % 2;
    /// <summary>
    /// Must agree with Equals: tags that compare equal need the same hash, or a set would keep
    /// both.
    /// </summary>
    public override int GetHashCode(Tag t) => t.Id % 2;
}

public class TenTimes : System.Collections.ObjectModel.Collection<int>
{
    /// <summary>
    /// Add, Insert and collection initializers all pass through here, so each stored value is ten
    /// times the one given.
    /// </summary>
    protected override void InsertItem(int index, int item) => base.InsertItem(index, item * 10);
    /// <summary>
    /// Leaves the item in place, so Remove finds its match but the collection stays as it was.
    /// </summary>
    protected override void RemoveItem(int index) { }
}

public class TagsById : System.Collections.ObjectModel.KeyedCollection<int, Tag>
{
    protected override int GetKeyForItem(Tag item) => item.Id;
}

public class Steady : Random
{
    private int _next;
    /// <summary>
    /// Counts up instead of drawing at random: four calls with 3 give 0, 1, 2, 0.
    /// </summary>
    public override int Next(int maxValue) => _next++ % maxValue;
    public override int Next() => 4;
}

public class NameList : List<string>
{
    public string Joined() => string.Join("+", this);
}

// Script classes deriving from library classes that no adaptor was registered for.
public static class LibraryBases
{
    public static string StringWriterOverride()
    {
        var w = new Upper();
        w.Write("abc");
        TextWriter asWriter = w;
        asWriter.Write("def");
        // The library formats the text first and passes it to the string overload, so it comes out
        // as 1-X and is counted.
        w.Write("{0}-{1}", 1, "x");
        w.WriteLine("ghi");
        // A single character does not go through the string overload, so j stays lower case and
        // uncounted.
        w.Write('j');
        return $"{w} {w.Writes} {w.GetStringBuilder().Length}";
    }

    public static string AbstractWriterThroughItsOwnMembers()
    {
        var w = new CharCollector();
        w.Write("a b");
        w.Write(12);
        w.Write("{0} {1}", 'x', true);
        w.Write(new[] { 'c', ' ', 'd' });
        return w.ToString();
    }

    public static string AbstractStreamReadByLibraryCode()
    {
        using var source = new CountingStream(8);
        using var target = new MemoryStream();
        // CopyTo repeats Read until it returns 0, collecting "ihgfedcb" from reads of 3, 3 and 2
        // bytes.
        source.CopyTo(target);
        using var reader = new StreamReader(new CountingStream(5));
        return Encoding.ASCII.GetString(target.ToArray()) + "|" + reader.ReadToEnd() + "|" + source.CanRead;
    }

    public static string ExceptionSubclasses()
    {
        var r = new List<string>();
        try { throw new NotReady("door"); }
        catch (InvalidOperationException e) { r.Add($"{e.Message} {e is NotReady} {e.GetType().Name} {((NotReady)e).Code}"); }
        try { throw new BadKey(); }
        catch (NotReady) { r.Add("wrong"); }
        catch (KeyNotFoundException e) when (e is BadKey) { r.Add(e.Message + " " + e.GetType().FullName); }
        try { throw new OddArgument("n"); }
        catch (ArgumentException e) { r.Add(e.ParamName + ":" + e.Message); }
        var wrapped = new WrappedError("outer", new NotReady("inner"));
        r.Add(wrapped.InnerException is NotReady nr ? nr.Message : "lost");
        // Only the first line is kept, as ToString may add more lines; it holds the type name and
        // the overridden Message.
        r.Add(new NotReady("text").ToString().Split('\n')[0]);
        return string.Join(" | ", r);
    }

    public static string ExceptionThroughLibraryCode()
    {
        var r = new List<string>();
        try { new List<int> { 1, 2 }.ForEach(i => { if (i == 2) throw new NotReady("in callback"); }); }
        catch (NotReady e) { r.Add(e.Message + " " + e.Code); }
        // The key selector runs only when ToList enumerates, and its exception arrives unwrapped.
        try { _ = new[] { 3, 1 }.OrderBy(i => i > 2 ? throw new BadKey() : i).ToList(); }
        catch (KeyNotFoundException e) { r.Add(e.GetType().Name); }
        Exception boxed = new NotReady("via base");
        r.Add(boxed.Message);
        r.Add(string.Concat("[", boxed.Message, "]"));
        return string.Join(" | ", r);
    }

    public static string ExceptionEscapes() => throw new NotReady("escaping");

    public static string ComparersAndCollections()
    {
        var words = new List<string> { "ccc", "a", "bb" };
        words.Sort(new ShortestFirst());
        // Ids 1 and 3 are both odd and count as one, so two tags remain.
        var distinct = new HashSet<Tag>(new[] { new Tag { Id = 1 }, new Tag { Id = 3 }, new Tag { Id = 4 } }, new ByTagParity());
        var ten = new TenTimes { 1, 2 };
        ten.Insert(0, 5);
        // The stored items are 50, 10 and 20, and all three survive this call.
        ten.Remove(10);
        var tags = new TagsById { new Tag { Id = 7 }, new Tag { Id = 9 } };
        var steady = new Steady();
        var shuffled = Enumerable.Range(0, 4).Select(_ => steady.Next(3)).ToArray();
        // tags[9] looks up by key, not by position; the collection holds only two tags.
        return $"{string.Join(",", words)} {distinct.Count} {string.Join(",", ten)} {tags[9].Id} {tags.Contains(7)} {string.Join("", shuffled)} {steady.Next()} {words.Max(new ShortestFirst())}";
    }

    public static string ConcreteLibraryBase()
    {
        var names = new NameList { "b", "a" };
        names.Add("c");
        names.Sort();
        return $"{names.Joined()} {names.Count} {string.Join(",", names)} {names.Contains("a")} {names is List<string>}";
    }
}
