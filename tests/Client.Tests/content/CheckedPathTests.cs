/*
 * Checks that CheckedPath joins a root and a relative name only when the name is a plain path
 * within the length limits. TryJoin reports a refusal through its return value and a problem text,
 * while Join wraps the same rule for callers who want null and a logged error. The joining tests
 * only build strings, so the root folder need not exist.
 */
using Client.Content;

namespace Client.Tests.Content;

public class CheckedPathTests
{
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../outside.9")]
    [InlineData("english/../../outside.9")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b.9")]
    [InlineData("a/")]
    [InlineData("a\\..\\b")]
    [InlineData("c:evil.9")]
    [InlineData("nul\0byte.9")]
    public void Rejects_names_that_are_not_plain_file_names(string name)
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        Assert.False(CheckedPath.TryJoin(root, name, out _, out string? problem));
        Assert.NotNull(problem);
    }

    /// <summary>
    /// The third name has 103 characters but 204 bytes, because U+00E9 takes two bytes in UTF-8; a
    /// check that counted characters would see a much shorter name. The last one is long as a whole
    /// path, 4533 characters, though its segments have just 150 each.
    /// </summary>
    public static TheoryData<string> OverlongNames => new()
    {
        new string('n', 300) + ".9",
        "english/" + new string('n', 300),
        new string('\u00e9', 101) + ".9",
        string.Join("/", Enumerable.Repeat(new string('d', 150), 30)) + "/x.9",
    };

    [Theory]
    [MemberData(nameof(OverlongNames))]
    public void Rejects_names_longer_than_the_file_system_takes_counting_utf8_bytes(string name)
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        Assert.False(CheckedPath.TryJoin(root, name, out _, out string? problem));
        Assert.Contains("longer than", problem);
    }

    [Fact]
    public void Names_at_the_limits_are_joined()
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        Assert.True(CheckedPath.TryJoin(root, new string('n', CheckedPath.MaxSegmentBytes), out _, out _));
        // Each segment costs its own bytes plus one slash, and the division rounds down, so the
        // joined path stays within MaxPathBytes. Using root.Length as a byte count holds for an
        // ASCII temporary path.
        int segments = (CheckedPath.MaxPathBytes - root.Length) / (CheckedPath.MaxSegmentBytes + 1);
        Assert.True(CheckedPath.TryJoin(root, string.Join("/", Enumerable.Repeat(new string('d', CheckedPath.MaxSegmentBytes), segments)), out _, out _));
    }

    [Theory]
    [InlineData("ui_login.9", "ui_login.9")]
    [InlineData("english/ui_login.9", "english/ui_login.9")]
    [InlineData("..hidden.bytes", "..hidden.bytes")]
    public void Joins_plain_names_under_the_root(string name, string expectedTail)
    {
        // The root ends in a slash here, and the expected path shows that no second one is added.
        string root = Path.Combine(Path.GetTempPath(), "root") + "/";
        Assert.True(CheckedPath.TryJoin(root, name, out string path, out _));
        Assert.Equal(root + expectedTail, path);
    }

    [Fact]
    public void Rejecting_logs_an_error_and_gives_null()
    {
        using var log = new Core.LogCapture();
        Assert.Null(CheckedPath.Join("/tmp/root/", "../x"));
        Assert.Contains(log.Of(Engine.Runtime.LogKind.Error), l => l.Contains("../x"));
    }
}
