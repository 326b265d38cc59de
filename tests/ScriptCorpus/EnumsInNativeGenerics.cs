/*
 * Turns two small enums into text by many library routes: interpolation, format strings, joins,
 * builders, collections, parsing, LINQ, pairs and tuples. Each public method takes no input,
 * builds its own data and returns one string, so the methods share no state and can run in any
 * order. The result packs several outcomes together, so a changed name, number, separator or
 * element order shows up as different text. Boxing, generic type arguments and nullable wrapping
 * are the main ways the enum values reach the library.
 */
using System.Text;

namespace ScriptCorpus;

/// <summary>
/// Windy follows Rainy and so is 4, leaving 1 and 2 unnamed. The bits of 3 and 4 don't overlap,
/// which FormatStrings relies on to split 7 into two names.
/// </summary>
public enum Weather { Sunny, Rainy = 3, Windy }

/// <summary>
/// The short base type sets the hex width: X gives four digits here, against eight for Weather.
/// </summary>
[Flags]
public enum Senses : short { None = 0, Sight = 1, Smell = 2, Touch = 4 }

// Script enums handed to native code as object or as a generic type argument print and compare
// as the runtime's own enums do.
public static class EnumsInNativeGenerics
{
    public static string Interpolation()
    {
        var w = Weather.Rainy;
        var s = Senses.Sight | Senses.Touch;
        // The width 8 right-aligns Windy behind three spaces, and 9 matches no member, so it
        // prints as the number.
        return $"{w} {s} {Weather.Windy,8}| {w:D} {(Weather)9}";
    }

    public static string FormatStrings()
    {
        var w = Weather.Rainy;
        var s = Senses.Smell | Senses.Touch;
        object boxed = Weather.Windy;
        // Without the Flags attribute, G prints the unnamed 7 as a number, while F still splits it
        // into bits: 7 = 3 + 4 gives "Rainy, Windy".
        return $"{w:G} {w:D} {w:X} {w:x} {w:F} {s:X} {s:F} {s:D} {(Weather)7:G} {(Weather)7:F} " + string.Format("{0:X} {0:D} {0:G}", boxed)
            + " " + w.ToString("X") + " " + s.ToString("F") + " " + ((IFormattable)boxed).ToString("x", null);
    }

    public static string UnknownFormat()
    {
        // Q is not an enum format, so ToString throws and the exception's message becomes the
        // result.
        try { return Weather.Rainy.ToString("Q"); } catch (FormatException e) { return e.Message; }
    }

    public static string StringJoin()
    {
        Weather[] all = { Weather.Sunny, Weather.Windy };
        var list = new List<Weather> { Weather.Rainy, Weather.Sunny };
        // An array of enums is not an object array, so all three calls bind to the generic
        // sequence overload, from different static types.
        return string.Join(",", all) + ";" + string.Join("|", list) + ";" + string.Join("/", (IEnumerable<Weather>)list);
    }

    private sealed class Named(string name)
    {
        public override string ToString() => "<" + name + ">";
    }

    /// <summary>
    /// The null string adds nothing to the last Concat, which gives "xy".
    /// </summary>
    public static string JoinOtherElements() =>
        string.Join(",", new List<Named> { new("a"), new("b") }) + string.Join(";", new List<int> { 1, 2 }) + string.Join('-', new[] { 1.5, 2 })
        + string.Concat(new List<Weather> { Weather.Windy, Weather.Sunny }) + string.Concat(new List<string?> { "x", null, "y" });

    public static string JoinNullSequence()
    {
        IEnumerable<Weather>? none = null;
        IEnumerable<int>? numbers = null;
        var r = "";
        // Join rejects the null sequence itself, so each call adds its exception message, once for
        // an enum element type and once for int.
        try { r += string.Join(",", none!); } catch (ArgumentNullException e) { r += e.Message; }
        try { r += string.Join(",", numbers!); } catch (ArgumentNullException e) { r += e.Message; }
        return r;
    }

    public static string StringJoinParams() => string.Join("+", Weather.Sunny, Weather.Rainy);

    public static string StringBuilderAppend()
    {
        var sb = new StringBuilder();
        object boxed = Weather.Windy;
        sb.Append(boxed).Append(' ').Append($"{Senses.Smell}").Append(' ').Append(Weather.Rainy);
        sb.AppendFormat(" {0}", Senses.Sight);
        sb.Append(' ').AppendJoin(",", new List<Weather> { Weather.Windy, Weather.Rainy }).AppendJoin('/', new[] { 1, 2 });
        return sb.ToString();
    }

    public static string StringConcat() => string.Concat(Weather.Sunny, "-", Weather.Windy) + string.Format("{0}:{1}", Weather.Rainy, 1);

    public static string ListElements()
    {
        var list = new List<Weather> { Weather.Windy, Weather.Sunny, Weather.Rainy };
        // Sorting goes by numeric value, not name: Sunny 0, Rainy 3, Windy 4, so IndexOf finds
        // Rainy at 1.
        list.Sort();
        var parts = new List<string>();
        foreach (var w in list) parts.Add(w.ToString());
        return string.Join(",", parts) + " " + list[0] + " " + list.IndexOf(Weather.Rainy) + " " + list.Contains(Weather.Windy);
    }

    public static string ListConvertAll() =>
        string.Join(",", new List<Weather> { Weather.Rainy, Weather.Windy }.ConvertAll(w => w.ToString()));

    public static string DictionaryKeys()
    {
        var d = new Dictionary<Weather, int> { [Weather.Windy] = 2, [Weather.Sunny] = 1 };
        // Updating an existing key keeps its place, so Windy=7 still comes before Sunny=1.
        d[Weather.Windy] += 5;
        var sb = new StringBuilder();
        foreach (var kv in d) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(';');
        foreach (var kv in d) sb.Append(kv.ToString());
        sb.Append(string.Join(",", d.Keys));
        return sb.ToString();
    }

    public static string DictionaryValues()
    {
        var d = new Dictionary<string, Senses> { ["a"] = Senses.Smell, ["b"] = Senses.Sight | Senses.Smell };
        return string.Join(",", d.Values) + " " + d["b"];
    }

    public static string ParseRoundTrip()
    {
        var sb = new StringBuilder();
        foreach (var name in new[] { "Sunny", "Windy", "rainy" })
        {
            // The true argument ignores case, so "rainy" parses too and comes back out as "Rainy".
            if (Enum.TryParse<Weather>(name, true, out var w)) sb.Append(w.ToString()).Append(Enum.Parse<Weather>(w.ToString())).Append(',');
        }
        var s = (Senses)Enum.Parse(typeof(Senses), "Sight, Touch");
        sb.Append(s).Append(' ').Append((int)s);
        return sb.ToString();
    }

    private static string Show<T>(T value) => value!.ToString() + ":" + typeof(T).Name;
    private static string ShowList<T>(List<T> values) => string.Join(",", values);
    private static string Describe<T>(T value) where T : struct, Enum => value.ToString() + "/" + Convert.ToInt32(value);

    public static string GenericMethodArgument() =>
        Show(Weather.Windy) + " " + ShowList(new List<Weather> { Weather.Sunny, Weather.Rainy }) + " " + Describe(Senses.Touch);

    public static string EqualsAndHashSet()
    {
        var set = new HashSet<Weather> { Weather.Sunny, Weather.Windy, Weather.Sunny };
        object a = Weather.Rainy, b = Weather.Rainy;
        // The repeated Sunny is dropped, so the count is 2. The hash code of an int-based enum is
        // its value, here 3.
        return set.Count + " " + set.Contains(Weather.Windy) + " " + set.Contains(Weather.Rainy) + " " + a.Equals(b) + " " +
            Weather.Rainy.GetHashCode() + " " + EqualityComparer<Weather>.Default.Equals(Weather.Rainy, Weather.Windy) + " " + string.Join(",", set);
    }

    public static string LinqOverEnums()
    {
        var all = Enum.GetValues<Weather>();
        return string.Join(",", all.Select(w => w.ToString())) + " " + string.Join(",", all.OrderByDescending(w => w)) + " " + all.Max();
    }

    public static string ObjectArray()
    {
        object[] things = { Weather.Sunny, Senses.Smell, 3 };
        return string.Join(",", things) + " " + things[1];
    }

    public static string TupleOfEnum() => (Weather.Rainy, 4).ToString() + " " + new KeyValuePair<Senses, Weather>(Senses.Sight, Weather.Windy);

    public static string TupleTextInBranches()
    {
        var r = "";
        foreach (var kv in new Dictionary<Weather, int> { [Weather.Sunny] = 1, [Weather.Windy] = 2 })
            r += (kv.Value > 1 ? kv.ToString() : "-") + (kv.Key == Weather.Sunny ? (kv.Key, kv.Value).ToString().Length : 0);
        return r;
    }

    public static string TupleWithOtherComponents()
    {
        Weather? w = Weather.Sunny;
        var pair = new KeyValuePair<string, Weather?>("k", w);
        // A null component prints as empty text, so the second tuple reads "(Windy, )".
        return (1, Senses.Smell | Senses.Touch, "x").ToString() + pair + (Weather.Windy, (Weather?)null) + ValueTuple.Create(Weather.Rainy);
    }

    public static string JoinOfPairsAndTuples()
    {
        var d = new Dictionary<Weather, int> { [Weather.Windy] = 2, [Weather.Sunny] = 1 };
        var tuples = new List<(string, Weather?)> { ("a", Weather.Rainy), ("b", null) };
        var nested = new[] { (1, (Weather.Sunny, Senses.Smell)) };
        return string.Join(";", d) + " " + string.Join(";", tuples) + " " + string.Join(";", nested) + " " + nested[0];
    }

    public static string NullableEnum()
    {
        Weather? w = Weather.Windy;
        Weather? none = null;
        // The null element joins as empty text but keeps its separator, so the result ends in
        // "Windy,".
        return $"{w} [{none}] " + w.ToString() + string.Join(",", new List<Weather?> { w, none });
    }
}
