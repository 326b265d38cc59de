/*
 * Checks line breaking, alignment, rich text and the stage camera through a real UI stage. Each
 * test gets its own UITestStage, adds fields to its root and reads back either a field's laid-out
 * lines or the stage's draw list. No test steps the player after setting a text, so the values
 * read must already reflect it.
 */
using Engine.Maths;

namespace Engine.UI.Tests;

public sealed class TextTests : IDisposable
{
    private readonly UITestStage ui = new();

    [Fact]
    public void Chinese_text_wraps_between_any_two_characters_and_latin_text_at_spaces()
    {
        // the headless measurer makes a CJK character one font size wide and a Latin one 0.55 of it
        var cjk = ui.Root.AddChild(new UITextField { AutoSize = UIAutoSize.Height, FontSize = 20 });
        cjk.Width = 100;
        cjk.Text = "正在下载资源请稍候";
        // At 20 a character, 100 pixels hold exactly five, so nine characters split into 5 and 4.
        Assert.Equal(["正在下载资", "源请稍候"], Texts(cjk));
        Assert.Equal(2 * 25 + 3, cjk.Height); // two lines of 25 and the line spacing

        var latin = ui.Root.AddChild(new UITextField { AutoSize = UIAutoSize.Height, FontSize = 20 });
        latin.Width = 100;
        latin.Text = "load the big file";
        // A Latin character is 0.55 * 20 = 11 wide, so "load the " takes 9 * 11 = 99 of 100. The
        // space at the break stays on the first line.
        Assert.Equal(["load the ", "big file"], Texts(latin));
    }

    [Fact]
    public void Alignment_places_each_line_in_the_box()
    {
        var field = ui.Root.AddChild(new UITextField { AutoSize = UIAutoSize.None, FontSize = 20, Align = UIAlign.Center, VerticalAlign = UIVerticalAlign.Bottom });
        field.SetSize(200, 100);
        field.Text = "确定";

        var text = Assert.Single(ui.Stage.BuildDrawList());

        Assert.Equal(new Vector2(80, 75), text.Rect.Position);
        Assert.Equal("确定", text.Text);
        Assert.Equal(20, text.FontSize);
    }

    [Fact]
    public void Rich_text_draws_each_styled_run_after_the_last()
    {
        var field = ui.Root.AddChild(new UIRichTextField { FontSize = 20, Color = Color.Black });
        field.Text = "[b]总[/b]大小[size=30][color=#00FF00]12[/color][/size]KB[br]下一行";

        var texts = ui.Stage.BuildDrawList().Where(c => c.Kind == UIDrawKind.Text).ToList();

        Assert.Equal(["总", "大小", "12", "KB", "下一行"], texts.Select(t => t.Text).ToList());
        Assert.True(texts[0].Bold);
        // Each run starts where the last one ends: 20 for one character, then 40 for two, then 2 *
        // 0.55 * 30 = 33 for "12" in size 30.
        Assert.Equal([0f, 20f, 60f, 60f + 33f], texts.Take(4).Select(t => t.Rect.X).ToList());
        Assert.Equal(30, texts[2].FontSize);
        Assert.Equal(Color.Green, texts[2].Color);
        Assert.Equal(0, texts[4].Rect.X);
        Assert.True(texts[4].Rect.Y > texts[0].Rect.Y + 30, "the [br] did not start a new line below the tallest run");
        // A tag the parser does not know stays in the text as written and does not split the run.
        Assert.Equal("a [unknown] tag", UIRichText.Parse("a [unknown] tag", Color.Black, 20, false).Single().Text);
    }

    [Fact]
    public void The_stage_camera_views_the_stage_from_its_centre_with_the_origin_at_the_top_left()
    {
        ui.Stage.SetDesignResolution(1920, 1080);
        // World units per design pixel: the design height of 1080 spans 10 units. World y points
        // up, so the bottom edge lies at -10 and the centre at -5.
        var u = 10f / 1080;
        var cam = ui.Stage.Camera.Transform.Position;
        Assert.True(Vector3.NearlyEqual(new Vector3(1920 * u / 2, -5, -10), cam));

        var corner = ui.Root.AddChild(new UIGraph());
        corner.SetPosition(1920, 1080);
        Assert.True(Vector3.NearlyEqual(new Vector3(1920 * u, -10, 0), corner.DisplayObject.Transform.Position));
    }

    private static List<string> Texts(UITextField field) => field.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Run.Text))).ToList();

    public void Dispose() => ui.Dispose();
}
