/*
 * Resets the resource code's static state by calling each class's own Reset in turn, then clears
 * PathUtil.resLanguage directly. A class that gains static state needs a call here, or one test's
 * leftovers reach the next.
 */
using Client.Content.Update;

namespace Client.Content.Resources;

/// <summary>Drops every process-wide instance of the resource code, so a test starts from nothing.</summary>
internal static class ResourceState
{
    public static void Reset()
    {
        BuildInNameMap.Reset();
        BuiltInListLoader.Reset();
        BibManager.Reset();
        AbcManager.Reset();
        ABLoader.Reset();
        ABDownLoader.Reset();
        ABManager.Reset();
        ResManager.Reset();
        AssetLoader.Reset();
        ObbManager.Reset();
        ResourceHooks.Reset();
        ResourceRunner.Reset();
        BundleHost.Reset();
        ResDepManager.Reset();
        ConfigManager.Reset();
        LuaManager.Reset();
        ForceManager.Reset();
        PathUtil.resLanguage = null;
    }
}
