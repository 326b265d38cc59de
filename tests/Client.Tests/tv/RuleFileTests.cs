/*
 * Covers reading rule files into ForceMoveRecord and ShotcutRecord lists, and how HandManager
 * takes the two files together. Records end at a semicolon and fields are split by commas;
 * comments are cut out line by line, and blank leftovers count for nothing. A read gives all
 * records or throws: TvConfigException wraps a content error, while file errors come through as
 * they are. Each test writes its input through Write into a folder of its own, which Dispose
 * deletes.
 */
using System.Text;
using Client.Tv;
using QuorvSDK;

namespace Client.Tests.Tv;

public sealed class RuleFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tv-rules-" + Guid.NewGuid().ToString("N"));

    public RuleFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Records_survive_comments_line_breaks_and_blanks_in_file_order()
    {
        var path = Write("L,0_0,1_1,19;\r\n/* moves down */\n\tL, 2_2 ,3_3,20;\n;;");

        var records = ForceMoveRecord.readForceMoveRecords(path);

        Assert.Equal(2, records.Count);
        Assert.Equal((19, 2.0, 3.0), (records[0].event_keycode, records[1].bindPoint!.xStartFrom, records[1].toPoint!.yStartFrom));
        Assert.Equal(20, records[1].event_keycode);
    }

    [Fact]
    public void Duplicate_records_are_all_kept()
    {
        var records = ShotcutRecord.readShotcutRecords(Write("L,0_0,19,true;L,0_0,19,true;"));

        Assert.Equal(2, records.Count);
    }

    /// <summary>
    /// A comment runs from the first opening to the last closing mark on a line, so in the fourth
    /// case it swallows the record between a and b and only one is left. A line break between them
    /// keeps both. A comment spread over lines is not cut, and its lone closing mark is then a
    /// record with too few fields.
    /// </summary>
    [Theory]
    [InlineData("L,0_0,1_1,19;/*a*/L,2_2,3_3,20;", 2)]
    [InlineData("L,0_0,1_1,19;／*full width*／L,2_2,3_3,20;", 2)]
    [InlineData("L,0_0,1_1,19;/*mixed*／L,2_2,3_3,20;", 2)]
    [InlineData("/*a*/L,0_0,1_1,19;/*b*/L,2_2,3_3,20;", 1)]
    [InlineData("/*a*/\nL,0_0,1_1,19;/*b*/\nL,2_2,3_3,20;", 2)]
    [InlineData("/*\nL,0_0,1_1,19;\n*/", -1)]
    [InlineData("L,0_0,1_1,19;/***/L,2_2,3_3,20;", 2)]
    public void Comments_close_on_their_own_line_at_its_last_closing_mark(string text, int expected)
    {
        var path = Write(text);
        if (expected < 0)
        {
            Assert.Throws<TvConfigException>(() => ForceMoveRecord.readForceMoveRecords(path));
            return;
        }

        Assert.Equal(expected, ForceMoveRecord.readForceMoveRecords(path).Count);
    }

    /// <summary>
    /// At least one character must stand between the two stars. Here there is none, so the marks
    /// become part of the second record's layer name.
    /// </summary>
    [Theory]
    [InlineData("/**/")]
    [InlineData("/*/")]
    [InlineData("／**／")]
    public void Marks_with_nothing_between_the_stars_stay_as_text(string marks)
    {
        var records = ForceMoveRecord.readForceMoveRecords(Write($"L,0_0,1_1,19;{marks}L,2_2,3_3,20;"));

        Assert.Equal(marks + "L", records[1].layerName);
    }

    /// <summary>
    /// The third text has a good first record, which must not be returned when the second one
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("L,0_0,1_1;")]
    [InlineData("L,0_0,1_1,19,5;")]
    [InlineData("L,0_0,1_1,19;L,x_0,1_1,19;")]
    [InlineData("L,0_0,1_1,nineteen;")]
    [InlineData("L,0_0,1_1,1.5;")]
    public void One_bad_record_fails_the_whole_read_with_its_cause(string text)
    {
        var e = Assert.Throws<TvConfigException>(() => ForceMoveRecord.readForceMoveRecords(Write(text)));

        Assert.Equal("配置文件解析有误，请上报 " + TvSupport.Contact, e.Message);
        Assert.NotNull(e.InnerException);
    }

    [Fact]
    public void An_isDefault_that_is_no_boolean_fails_the_read()
    {
        Assert.Throws<TvConfigException>(() => ShotcutRecord.readShotcutRecords(Write("L,0_0,19,maybe;")));
        Assert.True(ShotcutRecord.readShotcutRecords(Write("L,0_0,19,False;"))[0].isDefault is false);
    }

    [Fact]
    public void Files_that_cannot_be_opened_or_are_too_large_fail_with_a_file_error()
    {
        Assert.Throws<FileNotFoundException>(() => ForceMoveRecord.readForceMoveRecords(Path.Combine(folder, "none.txt")));
        // One byte over the limit is enough. Assert.Throws wants IOException itself, so its
        // subclass FileNotFoundException would not do.
        var big = Path.Combine(folder, "big.txt");
        File.WriteAllBytes(big, new byte[TvTextFile.MaxBytes + 1]);
        Assert.Throws<IOException>(() => ShotcutRecord.readShotcutRecords(big));
        // This device never ends, so the limit has to hold while reading; the check skips systems
        // that lack it.
        if (File.Exists("/dev/zero")) Assert.Throws<IOException>(() => ForceMoveRecord.readForceMoveRecords("/dev/zero"));
    }

    [Fact]
    public void A_long_line_of_openings_is_read_in_linear_time()
    {
        // With 200,000 openings and no closing mark, a search that rescanned the line from each
        // opening would take quadratic time. No clock is read, so such a change would show only as
        // a very long run.
        var text = "L,0_0,1_1,19;" + string.Concat(Enumerable.Repeat("/*", 200_000));
        var e = Assert.Throws<TvConfigException>(() => ForceMoveRecord.readForceMoveRecords(Write(text)));
        Assert.IsType<FormatException>(e.InnerException);
    }

    [Fact]
    public void The_focus_manager_loads_both_files_or_keeps_what_it_had()
    {
        var manager = new HandManager();
        var fm = Write("L,0_0,1_1,19;");
        var sc = Write("L,0_0,19,true;L,1_1,20,false;");

        // One missing file means neither is loaded, even though the first is good, and nothing is
        // thrown.
        manager.initConfig(fm, Path.Combine(folder, "missing.txt"));
        Assert.Empty(manager.g_forceMoveRecords);

        manager.initConfig(fm, sc);
        Assert.Single(manager.g_forceMoveRecords);
        Assert.Equal(2, manager.g_shotcutRecores.Count);

        // The bad file throws, and the single record from the earlier load must still be there.
        Assert.Throws<TvConfigException>(() => manager.initConfig(Write("L,0_0;"), sc));
        Assert.Single(manager.g_forceMoveRecords);
        Assert.False(manager.sendEvent(66, 1));
    }

    private string Write(string text)
    {
        // A fresh name per call lets one test hold several files. The text is written with a byte
        // order mark, which the reader has to cope with.
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text, new UTF8Encoding(true));
        return path;
    }
}
