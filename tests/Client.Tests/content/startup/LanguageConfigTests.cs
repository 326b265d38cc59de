using Client.Content;
using Client.Content.Startup;
using Client.Tests.Core;

namespace Client.Tests.Content.Startup;

[Collection(ProcessWideState.Name)]
public sealed class LanguageConfigTests : IDisposable
{
    private const string Asset = """
        {"default":"English","editor":"chinese","lans":[
          {"lan":"chinese","title":"提示","neterror":"网络异常","checkForUpdate":"检查更新中"},
          {"lan":"english","title":"Notice","neterror":"No network","checkForUpdate":"Checking for updates"}]}
        """;

    private readonly StartupRig rig = new(); // the device reports English

    public void Dispose() => rig.Dispose();

    [Theory]
    // saved choice, asset, language in use, dialog title
    [InlineData("", Asset, "english", "Notice")]
    [InlineData("chinese", Asset, "chinese", "提示")]
    [InlineData("french", Asset, "french", "Notice")]
    [InlineData("", """{"default":"Chinese","lans":[{"lan":"chinese","title":"提示"}]}""", "chinese", "提示")]
    [InlineData("", """{"default":"German","lans":[]}""", "german", "")]
    public void The_language_is_the_saved_choice_else_the_device_else_the_default(string saved, string asset, string language, string title)
    {
        rig.WriteBuiltIn(LanguageConfig.AssetName, asset);
        if (saved.Length > 0)
            rig.Engine.Player.Prefs.SetString(LanguageConfig.LanguageSetKey, saved);

        LanguageConfig.LoadLanguage();

        Assert.Equal(language, PathUtil.resLanguage);
        Assert.Equal(title, LanguageConfig.titleStr);
        Assert.Equal(saved.Length > 0, LanguageConfig.LanguageSelected());
    }

    [Fact]
    public void The_default_keeps_its_written_form_while_its_id_is_lower_case()
    {
        rig.WriteBuiltIn(LanguageConfig.AssetName, """{"default":"English","lans":[{"lan":"english","title":"Notice"}]}""");
        rig.Engine.Player.Prefs.SetString(LanguageConfig.LanguageSetKey, "thai");
        LanguageConfig.LoadLanguage();
        Assert.Equal("English", LanguageConfig.DefaultLanguage);
        Assert.Equal("english", LanguageConfig.CanonicalDefault());
        Assert.Equal("thai", PathUtil.resLanguage);
        Assert.Equal("Notice", LanguageConfig.titleStr);
    }

    [Fact]
    public void Selecting_a_language_stores_it_and_reloads_the_texts()
    {
        rig.WriteBuiltIn(LanguageConfig.AssetName, Asset);
        LanguageConfig.LoadLanguage();
        LanguageConfig.SelectLanguage("chinese");

        Assert.Equal("网络异常", LanguageConfig.neterror);
        Assert.Equal("chinese", PathUtil.resLanguage);
        var reread = new Engine.Storage.Prefs(rig.Engine.Player.Prefs.FilePath);
        Assert.Equal("chinese", reread.GetString(LanguageConfig.LanguageSetKey));
    }

    [Fact]
    public void A_missing_asset_is_logged_and_leaves_the_texts_empty()
    {
        LanguageConfig.LoadLanguage();
        Assert.Equal("english", PathUtil.resLanguage);
        Assert.Equal(string.Empty, LanguageConfig.neterror);
        Assert.Contains("加载loading语言配置失败", rig.Log.Of(Engine.Runtime.LogKind.Error));
    }
}
