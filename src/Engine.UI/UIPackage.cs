using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A loaded UI package: named components (each a description of its type, properties and children) and the
/// names of the textures they use. A package comes from a bundle (one entry of kind UiPackage holding the
/// JSON, textures as further entries) or from a resource loader asked by name; textures are asked of the
/// loader on first use and kept. Components are made by package and component name, or by
/// "ui://package/component".
/// </summary>
public sealed class UIPackage
{
    public const string UrlPrefix = "ui://";
    public const string DescriptionExtension = ".ui.json";
    public const string TextureExtension = ".png";

    private static readonly Dictionary<string, UIPackage> packages = [];
    private readonly Dictionary<string, UIPackageItem> items = [];
    private readonly Dictionary<string, object?> resources = [];
    private readonly List<string> loadedResources = [];
    private readonly UIResourceLoader? loader;
    private readonly Bundle? bundle;

    static UIPackage()
    {
        if (!BundleSystem.Default.Decoders.IsRegistered(AssetKind.UiPackage)) UIPackageDescription.Register(BundleSystem.Default.Decoders);
    }

    private UIPackage(JsonElement root, UIResourceLoader? loader, Bundle? bundle, string fallbackName)
    {
        this.loader = loader;
        this.bundle = bundle;
        var d = new UIDescription(root, this);
        Name = d.GetString("name", fallbackName);
        TextureNames = d.GetStrings("textures");
        foreach (var c in d.GetObjects("components"))
        {
            var item = new UIPackageItem(this, c);
            if (item.Name.Length > 0) items[item.Name] = item;
        }
    }

    /// <summary>Where packages named by path alone are looked up.</summary>
    public static UIResourceLoader? DefaultLoader { get; set; }

    public static IReadOnlyCollection<UIPackage> Packages => packages.Values;

    public string Name { get; }

    public IReadOnlyCollection<UIPackageItem> Items => items.Values;

    /// <summary>Textures the package's description lists.</summary>
    public IReadOnlyList<string> TextureNames { get; }

    /// <summary>Resource names asked of the loader so far, in order.</summary>
    public IReadOnlyList<string> LoadedResources => loadedResources;

    /// <summary>Adds the package held in a bundle; textures come from the loader when given, else from the bundle.</summary>
    public static UIPackage AddPackage(Bundle bundle, UIResourceLoader? loader = null)
    {
        var entry = bundle.Entries.FirstOrDefault(e => e.Kind == AssetKind.UiPackage)
            ?? throw new InvalidDataException($"bundle {bundle.Source} holds no UI package");
        var raw = bundle.LoadAsset(entry.Name, AssetKind.UiPackage);
        var json = raw switch
        {
            UIPackageDescription described => described.Json,
            TextAsset text => text.Text,
            _ => throw new InvalidDataException($"the UI package entry {entry.Name} of {bundle.Source} could not be read (no decoder registered?)"),
        };
        return Register(Parse(json, entry.Name), loader, bundle, entry.Name);
    }

    /// <summary>Adds a package by name; the loader is asked for its description, then for its textures.</summary>
    public static UIPackage AddPackage(string name, UIResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (packages.TryGetValue(name, out var known)) return known;
        var found = loader(name, DescriptionExtension, typeof(UIPackageDescription));
        return found switch
        {
            Bundle b => AddPackage(b, loader),
            null => throw new FileNotFoundException($"UI package {name} not found"),
            _ => Register(Parse(JsonOf(found, name), name), loader, null, name),
        };
    }

    /// <summary>Adds a package by path through <see cref="DefaultLoader"/>.</summary>
    public static UIPackage AddPackage(string path) =>
        AddPackage(path, DefaultLoader ?? throw new InvalidOperationException($"no default UI resource loader to find package {path}"));

    /// <summary>Adds a package from its description text.</summary>
    public static UIPackage AddPackageFromJson(string json, UIResourceLoader? loader = null) => Register(Parse(json, "(json)"), loader, null, "");

    public static UIPackage? GetByName(string name) => packages.GetValueOrDefault(name);

    public static void RemovePackage(string name) => packages.Remove(name);

    public static void RemoveAllPackages() => packages.Clear();

    public static string GetItemUrl(string packageName, string itemName) => UrlPrefix + packageName + "/" + itemName;

    /// <summary>The element of that component, or null (logged) when the package or component is unknown.</summary>
    public static UIElement? CreateObject(string packageName, string itemName)
    {
        if (!packages.TryGetValue(packageName, out var package))
        {
            Log.Error($"UI package {packageName} is not loaded");
            return null;
        }

        return package.CreateObject(itemName);
    }

    /// <summary>The element of "ui://package/component", or null.</summary>
    public static UIElement? CreateObjectFromUrl(string url)
    {
        var (package, item) = SplitUrl(url);
        return package is null ? null : CreateObject(package, item);
    }

    /// <summary>Accepts "ui://package/name" as it is; other text is returned unchanged.</summary>
    public static string NormalizeUrl(string url) => url.Trim();

    /// <summary>A texture or sprite by "ui://package/resource" or by bare resource name across the loaded packages, or null.</summary>
    public static object? FindResource(string url)
    {
        var (packageName, name) = SplitUrl(url);
        if (packageName is not null) return GetByName(packageName)?.GetResource(name);
        if (url.Contains("://", StringComparison.Ordinal)) return null;
        foreach (var p in packages.Values)
        {
            if (p.TextureNames.Contains(url) || p.bundle?.Contains(url) == true) return p.GetResource(url);
        }

        return null;
    }

    public UIPackageItem? GetItem(string name) => items.GetValueOrDefault(name);

    public UIElement? CreateObject(string itemName)
    {
        if (!items.TryGetValue(itemName, out var item))
        {
            Log.Error($"UI package {Name} has no component {itemName}");
            return null;
        }

        var element = UIObjectFactory.NewObject(item);
        element.PackageItem = item;
        element.SetupBeforeAdd(item.Description);
        element.ConstructFromResource();
        if (element is UIComponent c) c.ConstructFromXML(item.Description);
        return element;
    }

    /// <summary>A texture or sprite the package uses, loaded once; null when it cannot be found.</summary>
    public object? GetResource(string name)
    {
        if (resources.TryGetValue(name, out var known)) return known;
        object? found = null;
        if (loader is not null)
        {
            loadedResources.Add(name);
            found = loader(name, TextureExtension, typeof(Texture));
        }
        else if (bundle is not null)
        {
            found = bundle.LoadAsset(name, AssetKind.Sprite) ?? bundle.LoadAsset(name, AssetKind.Texture);
        }

        if (found is null) Log.Warning($"UI package {Name}: resource {name} not found");
        resources[name] = found;
        return found;
    }

    internal void BuildChildren(UIComponent owner, UIPackageItem item)
    {
        foreach (var c in item.Description.GetObjects("controllers"))
        {
            var controller = owner.AddController(new UIController(c.GetString("name"), c.GetStrings("pages")));
            controller.SelectedIndex = c.GetInt("selected");
        }

        var made = new List<(UIElement Child, UIDescription Desc)>();
        foreach (var d in item.Description.GetObjects("children"))
        {
            var child = MakeChild(d);
            if (child is null) continue;
            child.SetupBeforeAdd(d);
            owner.AddChild(child);
            made.Add((child, d));
        }

        foreach (var (child, d) in made) child.SetupAfterAdd(d);
    }

    private UIElement? MakeChild(UIDescription d)
    {
        var component = d.GetString("component");
        if (component.Length == 0) return UIObjectFactory.NewObject(d.GetString("type", "component"));
        return component.StartsWith(UrlPrefix, StringComparison.Ordinal) ? CreateObjectFromUrl(component) : CreateObject(component);
    }

    private static (string? Package, string Item) SplitUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return (null, url);
        var rest = url[UrlPrefix.Length..];
        var slash = rest.IndexOf('/');
        return slash <= 0 ? (null, url) : (rest[..slash], rest[(slash + 1)..]);
    }

    private static JsonElement Parse(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"UI package {source} is not a JSON object");
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"UI package {source} is not valid JSON: {e.Message}", e);
        }
    }

    private static string JsonOf(object found, string name) => found switch
    {
        string s => s,
        byte[] bytes => Encoding.UTF8.GetString(bytes),
        TextAsset text => text.Text,
        UIPackageDescription described => described.Json,
        _ => throw new InvalidDataException($"the loader gave a {found.GetType().Name} for UI package {name}"),
    };

    private static UIPackage Register(JsonElement root, UIResourceLoader? loader, Bundle? bundle, string fallbackName)
    {
        var package = new UIPackage(root, loader, bundle, fallbackName);
        packages[package.Name] = package;
        return package;
    }
}
