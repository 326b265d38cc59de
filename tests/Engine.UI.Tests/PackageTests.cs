/*
 * Builds objects from the fixture package and checks their types, properties, textures and
 * extension classes. A package is added first, from a bundle, through a loader callback or from
 * JSON, and objects are then created by package and component name or by address. Recording
 * callbacks show what the package asks of its loader, and RecordingButton shows when the
 * construction hook runs.
 */
using Engine.Maths;

namespace Engine.UI.Tests;

public sealed class PackageTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void The_fixture_window_builds_with_each_childs_type_and_properties()
    {
        FixturePackage.Load();

        var window = Assert.IsType<UIWindow>(UIPackage.CreateObject(FixturePackage.Name, "MainWindow"));

        Assert.Equal(new Vector2(600, 400), window.Size);
        Assert.Equal(
            [("txtTitle", typeof(UITextField)), ("tipLabel", typeof(UIRichTextField)), ("confirmBtn", typeof(UIButton)), ("list", typeof(UIList)),
                ("progress", typeof(UIProgressBar)), ("logo", typeof(UIImage)), ("icon", typeof(UILoader)), ("nameInput", typeof(UITextInput)),
                ("dot", typeof(UIGraph))],
            window.Children.Select(c => (c.Name, c.GetType())).ToList());
        Assert.Equal("更新提示", window.GetChild("txtTitle")!.Text);

        var confirm = window.GetChild<UIButton>("confirmBtn")!;
        Assert.Equal("确定", confirm.Title);
        Assert.Equal("确定", confirm.TitleField!.Text);
        Assert.Equal(new Vector2(400, 320), confirm.Position);
        Assert.Equal("ui://UI_Fixture/Button", confirm.ResourceUrl);
        // No page is set in the description, so the controller starts on its first one, "up".
        Assert.Equal("up", confirm.ButtonController!.SelectedPage);

        var list = window.GetChild<UIList>("list")!;
        Assert.Equal(["甲", "乙", "丙", "丁"], list.Children.Select(c => c.Text).ToList());
        Assert.All(list.Children, c => Assert.IsType<UIButton>(c));
        Assert.Equal(45, list.Children[1].Y); // 40 high plus a gap of 5

        var bar = window.GetChild<UIProgressBar>("progress")!;
        Assert.Equal(42, bar.Value);
        Assert.Equal("42%", bar.TitleField!.Text);
        Assert.Equal(126, bar.Bar!.Width); // 42% of 300

        Assert.Same(FixturePackage.Logo, window.GetChild<UIImage>("logo")!.Texture);
        Assert.Same(FixturePackage.Logo, window.GetChild<UILoader>("icon")!.Texture);
        // Black and 20 are the base style for text outside tags, so red on the middle run can come
        // only from its colour tag.
        var runs = UIRichText.Parse(window.GetChild("tipLabel")!.Text!, Color.Black, 20, false);
        Assert.Equal(["正在", "下载", "资源"], runs.Select(r => r.Text).ToList());
        Assert.Equal(Color.Red, runs[1].Color);
    }

    [Fact]
    public void Textures_are_asked_of_the_resource_loader_once_by_name()
    {
        var asked = new List<string>();
        var package = FixturePackage.Load(asked);

        UIPackage.CreateObject(FixturePackage.Name, "MainWindow");
        UIPackage.CreateObject(FixturePackage.Name, "MainWindow");

        // Each window uses the logo twice, in an image and in a loader, so two windows need it
        // four times; the single request shows that the package keeps the texture.
        Assert.Equal(["logo.png"], asked);
        Assert.Equal(["logo"], package.LoadedResources);
    }

    [Fact]
    public void A_package_can_be_found_by_name_through_the_loader()
    {
        var asked = new List<string>();
        UIPackage.AddPackage("UI_Fixture", (name, extension, type) =>
        {
            asked.Add(name + extension);
            return extension == UIPackage.DescriptionExtension ? FixturePackage.Json : null;
        });

        Assert.NotNull(UIPackage.CreateObjectFromUrl("ui://UI_Fixture/Bar"));
        // The loader is asked for the description alone, since Bar refers to no texture.
        Assert.Equal(["UI_Fixture.ui.json"], asked);
        // A loader that returns null for the description makes AddPackage throw instead of
        // returning null.
        Assert.Throws<FileNotFoundException>(() => UIPackage.AddPackage("Missing", (_, _, _) => null));
    }

    [Fact]
    public void Unknown_packages_and_components_give_null()
    {
        FixturePackage.Load();

        Assert.Null(UIPackage.CreateObject("Nope", "MainWindow"));
        Assert.Null(UIPackage.CreateObject(FixturePackage.Name, "Nope"));
        Assert.Throws<InvalidDataException>(() => UIPackage.AddPackageFromJson("[1, 2"));
    }

    [Fact]
    public void An_extension_class_is_made_for_its_item_and_gets_the_description_after_its_children()
    {
        FixturePackage.Load();
        // Must be registered before the window is created, because the factory is consulted while
        // its children are built.
        UIObjectFactory.SetPackageItemExtension("ui://UI_Fixture/Button", () => new RecordingButton());

        var window = (UIComponent)UIPackage.CreateObject(FixturePackage.Name, "MainWindow")!;

        var button = Assert.IsType<RecordingButton>(window.GetChild("confirmBtn"));
        // The one child is the "title" text, already in place when the hook runs.
        Assert.Equal(1, button.ChildrenWhenConstructed);
        Assert.Equal("common", button.Mode);
        Assert.Equal("确定", button.Title); // the instance's title still lands after the hook
    }

    public void Dispose() => ui.Dispose();

    private sealed class RecordingButton : UIButton
    {
        /// <summary>
        /// Starts at -1 so that a hook that never ran differs from one that found no children.
        /// </summary>
        public int ChildrenWhenConstructed { get; private set; } = -1;

        /// <summary>
        /// Hides the inherited member and holds the raw text from the description; code that sees
        /// the object as a UIButton does not reach this property.
        /// </summary>
        public new string Mode { get; private set; } = "";

        public override void ConstructFromXML(UIDescription xml)
        {
            base.ConstructFromXML(xml);
            ChildrenWhenConstructed = NumChildren;
            // "mode" stands in the Button component's description and not in the window's
            // confirmBtn entry, so the hook receives the component's own description.
            Mode = xml.GetString("mode");
        }
    }
}
