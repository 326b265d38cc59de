/*
 * Checks the URL rotation that BaseDownloader gives its subclasses, and the token filling in
 * UrlTemplate. Probe replaces the network part by noting each URL, and the tests report results by
 * calling onLoadCmp themselves.
 */
using Client.Content.Update;
using Client.Tests.Content.Startup;
using Client.Tests.Core;

namespace Client.Tests.Content.Update;

[Collection(ProcessWideState.Name)]
public sealed class BaseDownloaderTests : IDisposable
{
    private readonly StartupRig rig = new();

    public BaseDownloaderTests() => rig.UseServerProfile(channelId: "a99", configTag: "rel");

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Download only asks for the next URL and finishes nothing, so a pass stands still until the
    /// test calls onLoadCmp.
    /// </summary>
    private sealed class Probe : BaseDownloader
    {
        public List<string> Urls { get; } = new();

        public override void Download() => Urls.Add(getDownloadUrl());

        public int Index => urlIdx;
    }

    [Fact]
    public void Urls_rotate_in_order_and_a_failed_pass_ends_after_the_last_one()
    {
        var probe = new Probe();
        probe.SetUrlList(["http://one/{0}/{1}", "http://two/"]);
        probe.CheckUpdate(null, false);
        probe.onLoadCmp("x", false, null);
        Assert.Equal(["http://one/a99/rel", "http://two/"], probe.Urls);
        Assert.False(probe.Loaded);

        // The second failure uses up the list: Loaded becomes true although nothing was received,
        // and no third URL is asked for. The next Download starts over at the first.
        probe.onLoadCmp("x", false, null);
        Assert.True(probe.Loaded);
        Assert.Equal(2, probe.Urls.Count);

        probe.Download();
        Assert.Equal("http://one/a99/rel", probe.Urls[^1]);
    }

    [Fact]
    public void Success_ends_the_pass_and_an_empty_list_yields_the_empty_url()
    {
        var probe = new Probe();
        probe.CheckUpdate(null, false);
        Assert.Equal([""], probe.Urls);
        probe.onLoadCmp("", false, null);
        Assert.True(probe.Loaded);

        probe.SetUrlList(["http://one/", "http://two/"]);
        probe.CheckUpdate(null, false);
        probe.onLoadCmp("x", true, [1]);
        Assert.True(probe.Loaded);
        // One URL was handed out, so the index is 1, and success does not move on to the second.
        Assert.Equal(1, probe.Index);
    }

    [Fact]
    public void An_empty_list_keeps_the_urls_and_Reset_clears_them()
    {
        var probe = new Probe();
        probe.SetUrlList(["http://one/"]);
        // Neither an empty list nor null replaces known URLs; only Reset empties them.
        probe.SetUrlList([]);
        probe.SetUrlList(null);
        Assert.Equal(["http://one/"], probe.UrlList);
        probe.Reset(4);
        Assert.Empty(probe.UrlList);
    }

    /// <summary>
    /// Two values are given, so {2} and {9} have none and stay as written, as do unmatched braces.
    /// </summary>
    [Theory]
    [InlineData("a{0}b{1}c{2}", "aXbYc{2}")]
    [InlineData("{", "{")]
    [InlineData("{0", "{0")]
    [InlineData("}{0}{", "}X{")]
    [InlineData("{9}", "{9}")]
    public void Templates_fill_only_the_literal_tokens(string template, string expected) =>
        Assert.Equal(expected, UrlTemplate.Fill(template, "X", "Y"));

    /// <summary>
    /// Inserted text is not scanned again: the "{1}" that came in for {0} survives, while the
    /// template's own {1} becomes Y.
    /// </summary>
    [Fact]
    public void A_filled_value_is_not_filled_again() => Assert.Equal("{1}-Y", UrlTemplate.Fill("{0}-{1}", "{1}", "Y"));
}
