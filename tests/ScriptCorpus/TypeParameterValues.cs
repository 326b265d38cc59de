namespace ScriptCorpus;

public struct Tag
{
    public int Id;
    public override string ToString() => "tag" + Id;
}

public enum Mood { Calm, Angry }

// What a value typed by a type parameter says it is: GetType, ToString and friends called on T.
public static class TypeParameterValues
{
    private static Type KindOf<T>(T value) => value!.GetType();

    private static string Describe<T>(T value) => value!.GetType().Name + "=" + value + "/" + value.GetHashCode().Equals(value.GetHashCode());

    private static bool SameKind<TA, TB>(TA a, TB b) => a!.GetType() == b!.GetType();

    public static string GetTypeOfEachKind()
    {
        var kinds = new[]
        {
            KindOf(1), KindOf("s"), KindOf(2L), KindOf(1.5), KindOf(1.5f), KindOf('c'), KindOf(true), KindOf((byte)3),
            KindOf(new Tag { Id = 1 }), KindOf(new Vec2(1, 2)), KindOf(Mood.Angry), KindOf(DayOfWeek.Friday),
            KindOf(new List<int>()), KindOf(new int[1]), KindOf((object)4), KindOf(new DateTime(2000, 1, 1)),
        };
        return string.Join(",", kinds.Select(k => k.Name));
    }

    public static string GetTypeComparedWithTypeOf() =>
        $"{KindOf("s") == typeof(string)} {KindOf(1) == typeof(int)} {KindOf(new Tag()) == typeof(Tag)} {KindOf(Mood.Calm) == typeof(Mood)} {KindOf(1) == typeof(long)}";

    public static string DescribeThroughTypeParameter() =>
        string.Join(" ", Describe(7), Describe("x"), Describe(new Tag { Id = 3 }), Describe(Mood.Angry), Describe(2.5));

    public static string SameKindAcrossParameters() =>
        $"{SameKind(1, 2)} {SameKind(1, 2L)} {SameKind("a", "b")} {SameKind(new Tag(), new Tag())} {SameKind<object, int>(1, 1)}";

    public static int IssueSnippet() => KindOf("s") == typeof(string) && KindOf(1) == typeof(int) ? 100 : -1;
}
