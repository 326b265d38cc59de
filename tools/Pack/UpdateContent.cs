using System.Globalization;
using Client.Content;
using Client.Content.Json;
using Client.Content.Resources;
using Client.Content.Update;

namespace Pack;

/// <summary>
/// The update side of the content server: the mandatory and background lists with every file's md5, size,
/// version and level, and the files themselves, at the URL shapes of <see cref="ServerContent.VersionConfig"/>:
/// "force/{channel}/{tag}/list.json", "force/{channel}/{tag}/files/{version}/{key}",
/// "back/{channel}/{tag}/list.json" and "back/{channel}/{tag}/files/{key}".
/// </summary>
public sealed class UpdateContent
{
    private readonly JsonArray forceFiles = new();
    private readonly JsonArray backFiles = new();

    public UpdateContent(ServerContent server, string channelId = "a99", string configTag = "release", string under = "")
    {
        Server = server;
        Prefix = under + "force/" + channelId + "/" + configTag + "/";
        BackPrefix = under + "back/" + channelId + "/" + configTag + "/";
    }

    public ServerContent Server { get; }

    /// <summary>"force/{channel}/{tag}/" (below the root folder given).</summary>
    public string Prefix { get; }

    /// <summary>"back/{channel}/{tag}/".</summary>
    public string BackPrefix { get; }

    public string ForceListPath => Prefix + "list.json";

    public string BackListPath => BackPrefix + "list.json";

    /// <summary>The request path of a mandatory file.</summary>
    public string ForceFilePath(string res, int version) =>
        Prefix + "files/" + version.ToString(CultureInfo.InvariantCulture) + "/" + PathUtil.WithSuffix(res);

    public string BackFilePath(string res) => BackPrefix + "files/" + PathUtil.WithSuffix(res);

    /// <summary>Lists a mandatory file and serves its bytes; <paramref name="listedMd5"/> overrides the listed digest.</summary>
    public UpdateContent AddForce(string res, byte[] bytes, int version = 1, int level = 0, string? listedMd5 = null)
    {
        Server.WriteFile(ForceFilePath(res, version), bytes);
        forceFiles.Add(entry(res, version, level, bytes.Length, listedMd5 ?? FileDigest.Of(bytes)));
        return this;
    }

    /// <summary>Lists a background bundle and serves its bytes.</summary>
    public UpdateContent AddBack(string res, byte[] bytes, int version, int level = 0)
    {
        Server.WriteFile(BackFilePath(res), bytes);
        backFiles.Add(entry(res, version, level, bytes.Length, null));
        return this;
    }

    /// <summary>Writes both lists as they stand.</summary>
    public void WriteLists()
    {
        var force = new JsonObject();
        force["files"] = forceFiles;
        Server.WriteFile(ForceListPath, System.Text.Encoding.UTF8.GetBytes(force.ToJson()));
        var back = new JsonObject();
        back["files"] = backFiles;
        back["urls"] = new JsonArray();
        Server.WriteFile(BackListPath, System.Text.Encoding.UTF8.GetBytes(back.ToJson()));
    }

    /// <summary>
    /// The sample update: every zipped update file of <paramref name="updateFolder"/> (tables, script texts,
    /// dependence and language tables) and the newer and background bundles of the manifest's "update" section.
    /// </summary>
    public static UpdateContent FromSamples(ServerContent server, string sourceFolder, string updateFolder,
        string channelId = "a99", string configTag = "release", string under = "")
    {
        var content = new UpdateContent(server, channelId, configTag, under);
        var update = ContentManifest.Load(sourceFolder).Update;
        if (Directory.Exists(updateFolder))
        {
            foreach (var file in Directory.GetFiles(updateFolder).Order(StringComparer.Ordinal))
            {
                content.AddForce(Path.GetFileName(file), File.ReadAllBytes(file), update?.Version ?? 2);
            }
        }

        foreach (var bundle in update?.Bundles ?? new List<UpdateBundle>())
        {
            var bytes = Packer.BundleFromFolder(Path.Combine(sourceFolder, bundle.Source)).ToArray();
            string res = bundle.Language == null ? bundle.Name : bundle.Language + "/" + bundle.Name;
            if (bundle.Back)
            {
                content.AddBack(res, bytes, bundle.Version, bundle.Level);
            }
            else
            {
                content.AddForce(res, bytes, bundle.Version, bundle.Level);
            }
        }

        content.WriteLists();
        return content;
    }

    private static JsonObject entry(string res, int version, int level, int size, string? md5)
    {
        var e = new JsonObject();
        e["res"] = res;
        if (md5 != null)
        {
            e["md5"] = md5;
        }

        e["ver"] = version;
        e["size"] = size;
        e["level"] = level;
        return e;
    }
}
