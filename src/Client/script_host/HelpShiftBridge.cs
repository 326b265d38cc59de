/*
 * Keeps support calls from scripts valid through one lazily made object that holds no state, so
 * its methods can be called in any order, with or without Init.
 */
using Client.Content.Json;
using Client.Content.Resources;
using Client.Core;
using Engine.Scene;

namespace Client.ScriptHost;

/// <summary>The customer-support service, which this build does not carry: calls stay valid and answer nothing.</summary>
public sealed class HelpShiftBridge
{
    private static HelpShiftBridge? instance;

    public static HelpShiftBridge Singleton => instance ??= new HelpShiftBridge();

    /// <summary>
    /// Ignores its arguments, so nulls are accepted, and logs an error instead of throwing.
    /// </summary>
    public void Init(SceneObject? sdkGo, string? hsKey, string? hsDomain, string? hsId) => EngineLog.Error("当前HelpShiftBridge 未实现");

    /// <summary>
    /// Zero makes callers see no unread messages.
    /// </summary>
    public int GetUnreadMsgCount() => 0;

    public void ShowFAQs()
    {
    }

    public void ShowFQASection(string? id)
    {
    }

    public void ShowSingleFAQ(string? id)
    {
    }

    public void ShowConversation()
    {
    }

    public void UpdateUseInfo(JsonObject? json)
    {
    }
}
