/*
 * Checks that UI classes written in script are built, called and disposed by the UI toolkit
 * through their adaptors. The constructor loads the script into a new domain, adds a JSON package
 * and lets the script register its classes as extensions, so UIPackage.CreateObject yields an
 * adaptor backed by a script object. Script overrides append to UiLog, and the tests compare those
 * lines to prove which hooks ran, how often and in what order. Packages and factory extensions are
 * static, so Dispose removes them after each test.
 */
using Client.ScriptHost;
using Client.Tests.Core;
using Engine.UI;
using ScriptVM;

namespace Client.Tests.ScriptHost;

[Collection(ProcessWideState.Name)]
public sealed class UiAdaptorTests : IDisposable
{
    private const string Source = """
        using System.Collections.Generic;
        using Engine.Render;
        using Engine.UI;

        public static class UiLog
        {
            public static List<string> Lines = new List<string>();
            public static string Read() { var text = string.Join(",", Lines); Lines.Clear(); return text; }
        }

        public class ScriptButton : UIButton
        {
            public override void ConstructFromXML(UIDescription xml)
            {
                UiLog.Lines.Add("button xml " + xml.GetString("mode") + " " + Mode);
                base.ConstructFromXML(xml);
            }
            public override void Dispose() { UiLog.Lines.Add("button dispose"); base.Dispose(); }
        }

        public class PlainButton : UIButton { }

        public class ScriptPanel : UIComponent
        {
            public override void ConstructFromXML(UIDescription xml) { UiLog.Lines.Add("panel xml " + NumChildren); base.ConstructFromXML(xml); }
            public override string ToString() => "panel|" + base.ToString();
        }

        public class ScriptBar : UIProgressBar
        {
            public override void ConstructFromXML(UIDescription xml) { UiLog.Lines.Add("bar xml " + TitleType); }
        }

        public class ScriptPicture : UILoader
        {
            protected override void LoadExternal()
            {
                UiLog.Lines.Add("load " + Url);
                OnExternalLoadSuccess(new Texture(2, 2, null, "tex " + Url));
            }
            protected override void FreeExternal(Texture texture) { UiLog.Lines.Add("free " + texture.Name); base.FreeExternal(texture); }
        }

        public class Tag : UIElement
        {
            public override string Text { get => "tag:" + base.Text; set => base.Text = value + "!"; }
            protected override void HandleSizeChanged() { UiLog.Lines.Add("size " + Width); }
            public override void Dispose() { UiLog.Lines.Add("tag dispose"); base.Dispose(); }
        }

        public static class Ui
        {
            public static object NewTag() => new Tag();
            public static void Extend()
            {
                UIObjectFactory.SetPackageItemExtension("ui://Pkg/Btn", () => new ScriptButton());
                UIObjectFactory.SetPackageItemExtension("ui://Pkg/Plain", () => new PlainButton());
                UIObjectFactory.SetPackageItemExtension("ui://Pkg/Panel", () => new ScriptPanel());
                UIObjectFactory.SetPackageItemExtension("ui://Pkg/Bar", () => new ScriptBar());
                UIObjectFactory.SetLoaderExtension(() => new ScriptPicture());
            }
        }
        """;

    /// <summary>
    /// The modes, title type and child loader are values that the tests expect to be applied by the
    /// time a script hook runs; ScriptButton, for instance, logs the mode both from the description
    /// and from its own property.
    /// </summary>
    private const string Package = """
        { "name": "Pkg", "components": [
            { "name": "Btn", "type": "button", "width": 100, "height": 30, "mode": "check" },
            { "name": "Plain", "type": "button", "width": 100, "height": 30, "mode": "check" },
            { "name": "Bar", "type": "progressbar", "width": 100, "height": 10, "titleType": "value" },
            { "name": "Panel", "type": "component", "width": 200, "height": 100,
              "children": [ { "type": "loader", "name": "pic", "width": 20, "height": 20, "url": "http://img/a.png" } ] }
        ] }
        """;

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptFixture.Compile(Source, "UiFixture"));

    private readonly EngineRig rig = new();
    private readonly ScriptDomain domain;

    public UiAdaptorTests()
    {
        domain = ScriptHostSetup.Domain(Assembly.Value);
        UIPackage.AddPackageFromJson(Package);
        // Extensions have to be registered before a test creates an object, since the factory
        // decides at creation which class to make.
        domain.Invoke("Ui", "Extend", null);
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        // The registered factories are delegates into this test's domain; left in place, they
        // would serve later tests with objects from an old domain.
        UIObjectFactory.Clear();
        rig.Dispose();
    }

    /// <summary>
    /// Reading also empties the script's list, so each call returns what was logged since the
    /// previous one.
    /// </summary>
    private string Log() => (string)domain.Invoke("UiLog", "Read", null)!;

    [Fact]
    public void A_script_button_gets_the_toolkits_hook_first_and_its_own_once()
    {
        var button = Assert.IsType<ILUIButtonAdapter.Adaptor>(UIPackage.CreateObject("Pkg", "Btn"));
        // Mode already reads Check before the script calls its base method, so the toolkit's hook
        // ran first. The single entry shows that calling base does not lead back into the script
        // override.
        Assert.Equal("button xml check Check", Log());
        Assert.Equal(UIButtonMode.Check, button.Mode);

        button.Dispose();
        Assert.Equal("button dispose", Log());
        Assert.True(button.IsDisposed);
        // ScriptButton has no ToString override, and the adaptor then answers with the script
        // type's name.
        Assert.Equal("ScriptButton", button.ToString());
    }

    [Fact]
    public void A_script_button_without_the_hook_is_still_built_by_the_toolkit()
    {
        // PlainButton overrides nothing, so the adaptor has no script method to forward to and the
        // mode must come from the toolkit's own construction.
        var button = Assert.IsType<ILUIButtonAdapter.Adaptor>(UIPackage.CreateObject("Pkg", "Plain"));
        Assert.Equal(UIButtonMode.Check, button.Mode);
        button.Dispose();
        Assert.True(button.IsDisposed);
    }

    [Fact]
    public void A_bare_script_element_answers_its_properties_and_hooks_when_its_adaptor_is_registered()
    {
        // The shared setup leaves this adaptor out, and the script's new Tag() needs it, so it is
        // registered before NewTag runs.
        new ILUIElementAdapter().Register(domain);
        var tag = (UIElement)((ScriptObject)domain.Invoke("Ui", "NewTag", null)!).NativeBase!;
        Assert.IsType<ILUIElementAdapter.Adaptor>(tag);

        tag.Text = "hi";
        // Both accessors pass through the script: the setter stores "hi!" in the base and the
        // getter puts "tag:" in front of it.
        Assert.Equal("tag:hi!", tag.Text);
        tag.SetSize(40, 10);
        tag.Dispose();
        // Width is already 40 when HandleSizeChanged runs, so the new size is stored before the
        // hook is called.
        Assert.Equal("size 40,tag dispose", Log());
        Assert.True(tag.IsDisposed);
    }

    [Fact]
    public void A_script_progress_bar_runs_after_the_bars_own_hook()
    {
        var bar = Assert.IsType<ILUIProgressBarAdapter.Adaptor>(UIPackage.CreateObject("Pkg", "Bar"));
        // ScriptBar does not call its base method, yet TitleType is already Value, so the bar's
        // own setup does not depend on the script calling it.
        Assert.Equal("bar xml Value", Log());
        Assert.Equal(UIProgressTitleType.Value, bar.TitleType);
    }

    [Fact]
    public void A_script_component_with_a_script_loader_is_built_loaded_and_disposed_by_the_toolkit()
    {
        var panel = Assert.IsType<ILUIComponentAdapter.Adaptor>(UIPackage.CreateObject("Pkg", "Panel"));
        var picture = Assert.IsType<ILUILoaderAdapter.Adaptor>(panel.GetChild("pic"));
        // The child comes first: the loader is created, given its url and loaded before the
        // panel's hook runs, which is why the panel already counts 1 child.
        Assert.Equal("load http://img/a.png,panel xml 1", Log());
        Assert.Equal("tex http://img/a.png", picture.Texture?.Name);

        picture.Url = "http://img/b.png";
        // Changing the url frees the old texture before the new one is loaded.
        Assert.Equal("free tex http://img/a.png,load http://img/b.png", Log());
        Assert.StartsWith("panel|", panel.ToString());
        Assert.Equal("ScriptPicture", picture.ToString());

        panel.Dispose();
        Assert.True(panel.IsDisposed);
        Assert.True(picture.IsDisposed);
        // Disposing the panel reaches the child loader, which gives back its current texture.
        // Neither script class overrides Dispose, so this is the one line logged.
        Assert.Equal("free tex http://img/b.png", Log());
    }
}
