using Client.Content.Startup;
using Client.Tests.Core;
using Pack;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class SpecialMarkerTests : IDisposable
{
    private readonly StartupRig rig = new();

    public SpecialMarkerTests() => rig.UseServerProfile();

    public void Dispose() => rig.Dispose();

    private void Ask()
    {
        var list = new List<string>();
        LocalConfig.Singleton.MakeLoginUrlList(ServerContent.MarkUrlSuffix, list);
        var marker = SpecialMarker.Singleton;
        marker.Reset(-1);
        marker.SetUrlList(list);
        int calls = 0;
        marker.CheckUpdate(() => calls++, false);
        rig.Pump(() => calls > 0);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_marker_reply_can_switch_auditing_on(bool replied, bool auditing)
    {
        rig.Content.WriteMarker("a99", "10.0.0.9", replied, under: "b0/");
        Ask();
        Assert.Equal(auditing, VersionConfig.IsInAuditing);
        Assert.Equal("10.0.0.9", SpecialMarker.Singleton.ip);

        var request = Assert.Single(rig.Server.Requests);
        Assert.Equal("/b0/mark/a99/reply.json", request.Path);
        Assert.Equal("device=" + Uri.EscapeDataString(rig.Engine.Player.App.DeviceId), request.Query);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    [InlineData(null)]
    public void A_reply_that_is_no_marker_or_none_at_all_lets_the_start_up_go_on(string? reply)
    {
        if (reply != null)
            rig.Content.WriteMarker("a99", reply, under: "b0/");
        Ask();
        Assert.False(VersionConfig.IsInAuditing);
        Assert.Null(PopupPanel.Singleton is { Visible: true } ? "dialog" : null);
    }
}
