using System.Text;
using Engine.Assets;
using Engine.Render;

namespace Engine.UI.Tests;

/// <summary>
/// A small package in the toolkit's description format: a button, a list item, a progress bar and a window
/// using them, with Chinese text, an image and a loader. Its one texture comes through the resource loader.
/// </summary>
public static class FixturePackage
{
    public const string Name = "UI_Fixture";

    public const string Json = """
    {
      "name": "UI_Fixture",
      "textures": ["logo"],
      "components": [
        { "name": "Button", "type": "button", "width": 160, "height": 48, "background": "#3366CC", "mode": "common",
          "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "type": "text", "name": "title", "x": 0, "y": 0, "width": 160, "height": 48, "align": "center", "verticalAlign": "middle",
              "fontSize": 24, "color": "#FFFFFF", "relations": ["size"] }
          ] },
        { "name": "Item", "type": "button", "width": 200, "height": 40, "background": "#DDDDDD",
          "children": [ { "type": "text", "name": "title", "x": 8, "y": 6, "fontSize": 20, "color": "#000000" } ] },
        { "name": "MarkedItem", "type": "button", "width": 200, "height": 40, "background": "#DDDDDD", "selectedBackground": "#7FA8FF",
          "children": [ { "type": "text", "name": "title", "x": 8, "y": 6, "fontSize": 20, "color": "#000000" } ] },
        { "name": "Bar", "type": "progressbar", "width": 300, "height": 24, "background": "#333333", "titleType": "percent",
          "children": [
            { "type": "graph", "name": "bar", "x": 0, "y": 0, "width": 300, "height": 24, "shape": "rect", "fillColor": "#33CC33" },
            { "type": "text", "name": "title", "x": 130, "y": 0, "fontSize": 18, "color": "#FFFFFF" }
          ] },
        { "name": "MainWindow", "type": "window", "width": 600, "height": 400, "background": "#F0F0F0",
          "children": [
            { "type": "text", "name": "txtTitle", "x": 20, "y": 16, "fontSize": 32, "color": "#202020", "text": "更新提示" },
            { "type": "richtext", "name": "tipLabel", "x": 20, "y": 60, "width": 300, "fontSize": 20, "text": "正在[color=#FF0000]下载[/color]资源" },
            { "type": "button", "component": "Button", "name": "confirmBtn", "x": 400, "y": 320, "title": "确定" },
            { "type": "list", "name": "list", "x": 20, "y": 100, "width": 200, "height": 130, "lineGap": 5,
              "defaultItem": "ui://UI_Fixture/Item", "items": ["甲", "乙", "丙", "丁"] },
            { "type": "progressbar", "component": "Bar", "name": "progress", "x": 20, "y": 260, "value": 42, "max": 100 },
            { "type": "image", "name": "logo", "x": 400, "y": 100, "width": 64, "height": 64, "src": "logo" },
            { "type": "loader", "name": "icon", "x": 480, "y": 100, "width": 64, "height": 64, "url": "ui://UI_Fixture/logo", "fill": "scale" },
            { "type": "input", "name": "nameInput", "x": 250, "y": 200, "width": 200, "height": 30, "prompt": "名字" },
            { "type": "graph", "name": "dot", "x": 550, "y": 20, "width": 30, "height": 30, "shape": "ellipse", "fillColor": "#FF8800" }
          ] }
      ]
    }
    """;

    /// <summary>A 4 × 4 orange texture for "logo".</summary>
    public static Texture Logo { get; } = new(4, 4, Enumerable.Repeat(new byte[] { 255, 136, 0, 255 }, 16).SelectMany(b => b).ToArray(), "logo");

    /// <summary>The package as a bundle: the description entry plus nothing else (textures come from the loader).</summary>
    public static byte[] Bundle() => new BundleWriter().Add(Name, AssetKind.UiPackage, Encoding.UTF8.GetBytes(Json)).ToArray();

    /// <summary>Adds the package from its bundle with a loader that records each texture name asked for.</summary>
    public static UIPackage Load(List<string>? asked = null)
    {
        var bundle = BundleSystem.Default.LoadFromMemory(Bundle(), "fixture-" + Guid.NewGuid().ToString("N"));
        return UIPackage.AddPackage(bundle, (name, extension, type) =>
        {
            asked?.Add(name + extension);
            return name == "logo" ? Logo : null;
        });
    }
}
