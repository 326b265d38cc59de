/*
 * Turns the "content.json" of a source folder into typed records that tell the packer what to
 * build. Load parses the file once and hands each nested node to the From method of its record,
 * and these share the Text, Strings and Dependences helpers. Paths are kept as written, relative
 * to the source folder, and the packer joins them to it when it reads the files. An optional key
 * that is absent becomes null, which the packer takes as a step to leave out.
 */
using Client.Content.Json;
using Client.Content.Resources;

namespace Pack;

/// <summary>"content.json": the bundles, their dependences and language variants, the tables, texts, auditing package and update files.</summary>
internal sealed class ContentManifest
{
    public string Archive { get; private init; } = "buildin_res.bib";

    /// <summary>
    /// Copied into the package's language table in the order "content.json" gives them.
    /// </summary>
    public List<string> Languages { get; } = new();

    public List<BundleSource> Bundles { get; } = new();

    /// <summary>
    /// A folder whose files become one bundle in the archive; null packs no tables.
    /// </summary>
    public string? Tables { get; private init; }

    /// <summary>
    /// A folder packed as one standalone bundle beside the archive, not inside it; null packs none.
    /// </summary>
    public string? Scripts { get; private init; }

    public string? TextFolder { get; private init; }

    /// <summary>Files the content server answers as they are, laid out at their request paths (server list, notice, login history).</summary>
    public string? ServerFolder { get; private init; }

    public AuditSource? Audit { get; private init; }

    public UpdateSource? Update { get; private init; }

    public static ContentManifest Load(string sourceFolder)
    {
        string path = Path.Combine(sourceFolder, "content.json");
        var root = JsonNode.Parse(File.ReadAllText(path));
        var manifest = new ContentManifest
        {
            Archive = Text(root, "archive") ?? "buildin_res.bib",
            Tables = Text(root, "tables"),
            Scripts = Text(root, "scripts"),
            TextFolder = Text(root, "text"),
            ServerFolder = Text(root, "server"),
            Audit = root.HasKey("audit") ? AuditSource.From(root["audit"]) : null,
            Update = root.HasKey("update") ? UpdateSource.From(root["update"]) : null,
        };
        // The list properties have no setter, so they are filled after the initializer. Bundle
        // order matters: the packer appends bundles in this order, so moving an entry in the file
        // shifts archive offsets.
        manifest.Languages.AddRange(Strings(root["languages"]));
        manifest.Bundles.AddRange(root["bundles"].Children.Select(BundleSource.From));
        return manifest;
    }

    /// <summary>
    /// Asks HasKey first, so that an absent key gives null and callers can tell it from a value or
    /// apply their own default with "??".
    /// </summary>
    internal static string? Text(JsonNode node, string key) => node.HasKey(key) ? node[key].Value : null;

    internal static IEnumerable<string> Strings(JsonNode node) => node.Children.Select(n => n.Value);

    /// <summary>
    /// Turns an object of arrays into a map: {"a": ["b", "c"]} gives the key "a" with the list "b",
    /// "c".
    /// </summary>
    internal static Dictionary<string, List<string>> Dependences(JsonNode node) =>
        node.Keys.ToDictionary(k => k, k => Strings(node[k]).ToList());
}

/// <summary>
/// Variants maps a key prefix to the source folder of that variant, so one entry can yield several
/// bundles. StoredName counts only when Standalone is set, and then only for the base bundle, not
/// for its variants.
/// </summary>
internal sealed record BundleSource(string Name, string Source, List<string> Dependences, Dictionary<string, string> Variants, bool Standalone, string? StoredName)
{
    public static BundleSource From(JsonNode node) => new(
        node["name"].Value,
        node["source"].Value,
        ContentManifest.Strings(node["dependences"]).ToList(),
        node["variants"].Keys.ToDictionary(k => k, k => node["variants"][k].Value),
        node["standalone"].AsBool,
        ContentManifest.Text(node, "storedName"));
}

/// <summary>
/// The auditing package has its own archive, bundles and dependences, kept apart from the main
/// lists so that nothing here enters the built-in list.
/// </summary>
internal sealed record AuditSource(string Name, string Archive, List<BundleSource> Bundles, Dictionary<string, List<string>> Dependences, string? Tables)
{
    public static AuditSource From(JsonNode node) => new(
        node["name"].Value,
        node["archive"].Value,
        node["bundles"].Children.Select(BundleSource.From).ToList(),
        ContentManifest.Dependences(node["dependences"]),
        ContentManifest.Text(node, "tables"));
}

internal sealed record UpdateSource(string? Tables, string? Scripts, Dictionary<string, Dictionary<string, List<string>>> DependenceFiles, Dictionary<string, List<string>> LanguageFiles)
{
    /// <summary>Version of the zipped update files in the mandatory list.</summary>
    public int Version { get; private init; } = 2;

    /// <summary>A placeholder zipped as the script assembly's package file when no assembly is given.</summary>
    public string? ScriptPlaceholder { get; private init; }

    /// <summary>Newer mandatory bundles and background bundles the update lists offer.</summary>
    public List<UpdateBundle> Bundles { get; } = new();

    public static UpdateSource From(JsonNode node)
    {
        // Both maps are keyed by update file name: each key becomes one zipped table, and its
        // value holds the rows of that table.
        var source = new UpdateSource(
            ContentManifest.Text(node, "tables"),
            ContentManifest.Text(node, "scripts"),
            node["dependences"].Keys.ToDictionary(k => k, k => ContentManifest.Dependences(node["dependences"][k])),
            node["languages"].Keys.ToDictionary(k => k, k => ContentManifest.Strings(node["languages"][k]).ToList()))
        {
            Version = node.HasKey("version") ? node["version"].AsInt : 2,
            ScriptPlaceholder = ContentManifest.Text(node, "script"),
        };
        source.Bundles.AddRange(node["bundles"].Children.Select(UpdateBundle.From));
        return source;
    }
}

/// <summary>A bundle of the update lists: mandatory unless "back", in a language folder when "language" is set.</summary>
internal sealed record UpdateBundle(string Name, string Source, string? Language, bool Back, int Version, int Level)
{
    public static UpdateBundle From(JsonNode node) => new(
        node["name"].Value,
        node["source"].Value,
        ContentManifest.Text(node, "language"),
        node["back"].AsBool,
        node.HasKey("ver") ? node["ver"].AsInt : 2,
        node["level"].AsInt);
}
