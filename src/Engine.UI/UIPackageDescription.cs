using System.Text;
using Engine.Assets;

namespace Engine.UI;

/// <summary>The decoded UI package entry of a bundle: its JSON text.</summary>
public sealed class UIPackageDescription(string name, string json)
{
    public string Name { get; } = name;

    public string Json { get; } = json;

    /// <summary>Lets bundles decode UI package entries.</summary>
    public static void Register(AssetDecoders decoders) =>
        decoders.Register(AssetKind.UiPackage, source => new UIPackageDescription(source.Name, Encoding.UTF8.GetString(source.Data.Span)));
}
