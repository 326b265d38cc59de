using Client.Content.Json;
using Client.Content.Resources;
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.Runtime;

namespace Client.Tests.ScriptHost;

public sealed class PublisherStubTests
{
    /// <summary>
    /// The sign of a negative index is kept after the underscore, and an empty name still gets one,
    /// giving "_0".
    /// </summary>
    [Theory]
    [InlineData("hero", 3, "hero_3")]
    [InlineData("hero", -12, "hero_-12")]
    [InlineData("", 0, "_0")]
    public void Rename_joins_the_name_and_the_decimal_index_with_an_underscore(string name, int index, string expected) =>
        Assert.Equal(expected, ScriptObjectID.Rename(name, index));

    [Fact]
    public void Naming_defaults_are_an_empty_map_and_minus_one()
    {
        Assert.Empty(ScriptObjectID.nameMap);
        Assert.Equal(-1, ScriptObjectID.nameIdx);
    }

    [Fact]
    public void Help_shift_init_logs_one_error_line_per_call_and_the_rest_answers_nothing()
    {
        using var log = new LogCapture();
        var bridge = HelpShiftBridge.Singleton;
        // Init accepts null as its first argument and logs on every call, not just the first.
        bridge.Init(null, "key", "domain", "id");
        bridge.Init(null, "key", "domain", "id");
        bridge.ShowFAQs();
        bridge.ShowFQASection("1");
        bridge.ShowSingleFAQ("2");
        bridge.ShowConversation();
        bridge.UpdateUseInfo(new JsonObject());
        BrentaSDK.Init();
        BrentaSDK.Open();
        BrentaSDK.Dispose();
        _ = new TarvelIOSCaller();
        _ = new TrondWebIOSCaller();

        Assert.Equal(0, bridge.GetUnreadMsgCount());
        Assert.Same(bridge, HelpShiftBridge.Singleton);
        Assert.Equal(["当前HelpShiftBridge 未实现", "当前HelpShiftBridge 未实现"], log.Of(LogKind.Error));
        // Counting lines of all kinds, not just errors, shows that the other calls and the two
        // constructors logged nothing.
        Assert.Equal(2, log.Lines.Count);
    }
}
