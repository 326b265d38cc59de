/*
 * Exercises the preference store against real files: round trips, defaults, damaged content,
 * failed writes and reading ahead. Each test works in its own temporary folder, and usually proves
 * what is on disk by building a second Prefs on the same path. Problems with the file show up as
 * log entries and return values, not as exceptions, so those tests hold a LogCapture open around
 * the calls.
 */
using Engine.Runtime;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Unique for each instance, and xUnit makes one instance per test case, so cases never meet
    /// each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));

    public PrefsTests() => Directory.CreateDirectory(folder);

    private string FilePath => Path.Combine(folder, "prefs.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load()
    {
        var prefs = new Prefs(FilePath);
        prefs.SetInt("Debuger_doDebug", 1);
        // The values here and below are ones a text format can easily lose: the lowest int, the
        // smallest positive float, non-ASCII keys, quotes and a line break. They are compared
        // exactly, without a tolerance.
        prefs.SetInt("min", int.MinValue);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetFloat("tiny", float.Epsilon);
        prefs.SetString("__Language_Set__", "chinese");
        prefs.SetString("语言", "中文 \"quoted\" \n line");
        Assert.True(prefs.Save());

        var again = new Prefs(FilePath);
        Assert.Equal(1, again.GetInt("Debuger_doDebug"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal("chinese", again.GetString("__Language_Set__"));
        Assert.Equal("中文 \"quoted\" \n line", again.GetString("语言"));
        Assert.Equal(6, again.Count);
        // Also shows that a successful save leaves nothing but the file itself in the folder.
        Assert.Equal(["prefs.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each name says what happens between the two saves; "unchanged" matches no case in the
    /// switch, so file and values stay as they were.
    /// </summary>
    [Theory]
    [InlineData("unchanged", false)]
    [InlineData("changed", true)]
    [InlineData("same length, other bytes", true)]
    [InlineData("truncated", true)]
    [InlineData("deleted", true)]
    public void A_save_rewrites_the_file_only_when_it_does_not_already_hold_the_values(string before, bool rewritten)
    {
        var prefs = new Prefs(FilePath);
        prefs.SetString("__Language_Set__", "chinese");
        Assert.True(prefs.Save());
        var saved = File.ReadAllBytes(FilePath);
        switch (before)
        {
            case "changed":
                prefs.SetInt("volume", 3);
                break;
            case "same length, other bytes":
                // Turns "chinese" into "khinese" on disk without changing the length, so a save
                // that compared sizes alone would wrongly skip the write.
                File.WriteAllBytes(FilePath, saved.Select(b => b == (byte)'c' ? (byte)'k' : b).ToArray());
                break;
            case "truncated":
                // Drops the last two bytes, leaving incomplete content.
                File.WriteAllBytes(FilePath, saved[..^2]);
                break;
            case "deleted":
                File.Delete(FilePath);
                break;
        }

        // Backdates the file so that a rewrite is visible as a newer time, even when both saves
        // happen within the clock's resolution. A deleted file is created anew and so gets a
        // current time as well.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        if (File.Exists(FilePath))
            File.SetLastWriteTimeUtc(FilePath, old);

        Assert.True(prefs.Save());
        Assert.Equal(rewritten, File.GetLastWriteTimeUtc(FilePath) != old);
        // Whether or not the file was rewritten, it has to hold the right value in the end.
        Assert.Equal("chinese", new Prefs(FilePath).GetString("__Language_Set__"));
    }

    [Fact]
    public void Missing_keys_and_other_kinds_read_as_the_default()
    {
        var prefs = new Prefs(FilePath);
        prefs.SetString("name", "x");
        prefs.SetInt("count", 3);
        Assert.Equal(-1, prefs.GetInt("absent", -1));
        // The key exists but holds a string, and a value of another kind is not converted:
        // likewise the int 3 read as a float gives the default 2.5, not 3.
        Assert.Equal(-1, prefs.GetInt("name", -1));
        Assert.Equal(2.5f, prefs.GetFloat("count", 2.5f));
        Assert.Equal("", prefs.GetString("count"));
        Assert.True(prefs.HasKey("name"));

        // Setting a key again replaces its kind along with its value.
        prefs.SetInt("name", 7);
        Assert.Equal(7, prefs.GetInt("name"));
        prefs.DeleteKey("name");
        Assert.False(prefs.HasKey("name"));
        prefs.DeleteAll();
        Assert.Equal(0, prefs.Count);
        prefs.Save();
        Assert.Equal(0, new Prefs(FilePath).Count);
    }

    /// <summary>
    /// The rows go from text that is no JSON, through a cut-off object and a wrong root, to
    /// well-formed JSON with an unknown type, a missing value or an entry that is no object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"1\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": {\"type\": \"colour\", \"value\": \"red\"}}")]
    [InlineData("{\"a\": {\"type\": \"int\"}}")]
    [InlineData("{\"a\": 5}")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_damaged_file_is_logged_and_read_as_empty_then_replaced_by_the_next_save(string content)
    {
        File.WriteAllText(FilePath, content);
        // Opened before the Prefs is built, so that an error logged while loading is captured.
        using var log = new LogCapture();
        var prefs = new Prefs(FilePath);
        Assert.Equal(0, prefs.Count);
        Assert.True(log.Has(LogKind.Error, "damaged"));

        prefs.SetInt("a", 2);
        Assert.True(prefs.Save());
        Assert.Equal(2, new Prefs(FilePath).GetInt("a"));
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_reports_false_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(FilePath); // a folder where the file should be
        var prefs = new Prefs(FilePath);
        prefs.SetInt("b", 1);
        using var log = new LogCapture();
        Assert.False(prefs.Save());
        Assert.True(log.Has(LogKind.Error, "cannot be saved"));
        // GetFiles lists files only, so the folder standing at the target path does not count, and
        // anything found would be a leftover of the failed save.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_read_ahead_is_taken_only_by_prefs_of_that_file(bool sameFile)
    {
        File.WriteAllText(FilePath, """{ "a": { "type": "int", "value": "1" } }""");
        string other = Path.Combine(folder, "other.json");
        File.WriteAllText(other, """{ "b": { "type": "string", "value": "x" } }""");
        // The extra "." spells the same path differently, so the two strings are not equal
        // although they name one file.
        var ahead = Prefs.StartReading(sameFile ? Path.Combine(folder, ".", "prefs.json") : other);

        var prefs = new Prefs(FilePath, ahead);
        // In both cases the result is the content of prefs.json alone; a key "b" taken from the
        // other file would raise the count to 2.
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.Equal(1, prefs.Count);
    }

    [Fact]
    public void A_damaged_file_read_ahead_is_logged_once_by_the_prefs_that_take_it()
    {
        File.WriteAllText(FilePath, "not json at all");
        using var log = new LogCapture();
        var ahead = Prefs.StartReading(FilePath);
        var prefs = new Prefs(FilePath, ahead);
        Assert.Equal(0, prefs.Count);
        // Reading and taking are two steps, yet they may produce just one error between them. The
        // path in the filter keeps entries about anything else out of the count.
        Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Message.Contains("damaged", StringComparison.Ordinal) && e.Message.Contains(FilePath, StringComparison.Ordinal));
    }
}
