/*
 * Reads the manifest and writes everything the client package consists of. Run drives the work:
 * each source folder becomes a bundle through BundleFromFolder, which then goes either into the
 * shared archive or into a file of its own, with its digest noted in the built-in list. The
 * archive, the list and the name map grow in memory and are written only once complete. The
 * auditing package, expansion file, update zips and server content follow, each only when the
 * manifest or options ask for it. Files written under the package and update folders pass through
 * WriteFile, which checks the name.
 */
using System.Security.Cryptography;
using Client.Content;
using Client.Content.Resources;
using Engine.Assets;

namespace Pack;

/// <summary>
/// Builds the package folder from the content sources: the built-in archive and its list, the name map,
/// standalone bundles, the script-text package, the auditing package and archive, the built-in text
/// assets, and (when asked) the password-zipped update files.
/// </summary>
public static class Packer
{
    /// <returns>The built-in list that was written.</returns>
    public static BuiltInList Run(PackOptions options)
    {
        // Loaded before any folder is created, so a missing or malformed "content.json" fails with
        // the package folder untouched.
        var manifest = ContentManifest.Load(options.SourceFolder);
        string source = options.SourceFolder;
        string package = options.PackageFolder;
        Directory.CreateDirectory(package);

        // Collects each bundle of the manifest's list, archived or standalone, variants included;
        // tables, scripts and package files are not added.
        var expansion = new List<(string, int, byte[])>();
        var list = new BuiltInList { ArchiveFileName = manifest.Archive, AuditPackageName = manifest.Audit?.Name ?? string.Empty };
        var nameMap = new List<(string, string)>();
        var archive = new ArchiveBuilder();

        foreach (var bundle in manifest.Bundles)
        {
            // A variant's key is its prefix, a slash and the suffixed bundle name, so variant
            // "english" of a bundle is listed under "english/" plus the base key. The base bundle
            // is put first and so gets the lowest offset.
            var variants = bundle.Variants.Select(v => (Key: v.Key + "/" + PathUtil.WithSuffix(bundle.Name), Folder: v.Value));
            var all = variants.Prepend((Key: PathUtil.WithSuffix(bundle.Name), Folder: bundle.Source));
            foreach (var (key, folder) in all)
            {
                var bytes = BundleFromFolder(Path.Combine(source, folder)).ToArray();
                expansion.Add((key, 1, bytes));
                if (bundle.Standalone)
                {
                    // Only the base bundle takes the stored name. The list below still records the
                    // key, and the name map carries the link from bundle name to stored name, both
                    // without suffix.
                    string stored = key;
                    if (bundle.StoredName != null && key == PathUtil.WithSuffix(bundle.Name))
                    {
                        stored = PathUtil.WithSuffix(bundle.StoredName);
                        nameMap.Add((bundle.Name, bundle.StoredName));
                    }

                    WriteFile(package, stored, bytes);
                    list.Files.Add((key, Md5(bytes)));
                }
                else
                {
                    list.ArchiveFiles.Add((key, Md5(bytes), archive.Add(bytes)));
                }
            }
        }

        // Bundles without dependences get no row. Names here are as the manifest has them, without
        // the suffix the list keys carry.
        var dependences = manifest.Bundles.Where(b => b.Dependences.Count > 0).Select(b => (b.Name, (IReadOnlyList<string>)b.Dependences)).ToList();
        AddPackageFile(list, archive, PathUtil.BuildinDepConfName, DependenceTable.Write(dependences));

        var languages = new LanguageTable();
        languages.Bundles.AddRange(manifest.Bundles.Where(b => b.Variants.Count > 0).Select(b => b.Name));
        languages.Languages.AddRange(manifest.Languages);
        AddPackageFile(list, archive, PathUtil.LanguageConfName, languages.ToBytes());

        // The tables bundle holds one asset per file, unlike the package files above, which wrap a
        // single asset.
        if (manifest.Tables != null)
        {
            AddArchived(list, archive, PathUtil.ConfigBundleName, BundleFromFolder(Path.Combine(source, manifest.Tables)).ToArray());
        }

        if (options.ScriptAssembly != null)
        {
            AddPackageFile(list, archive, PathUtil.DllScriptBundleName, File.ReadAllBytes(options.ScriptAssembly));
        }

        if (manifest.Scripts != null)
        {
            var scripts = BundleFromFolder(Path.Combine(source, manifest.Scripts)).ToArray();
            WriteFile(package, PathUtil.LuaScriptsBundleName, scripts);
            list.Files.Add((PathUtil.LuaScriptsBundleName, Md5(scripts)));
        }

        // Must come after the last Add to the archive: a bundle added later would be listed with
        // an offset beyond the end of the written file.
        WriteFile(package, manifest.Archive, archive.ToArray());
        if (manifest.Audit != null)
        {
            WriteAudit(source, package, manifest.Audit, options.ScriptAssembly);
        }

        // Written once both Files and ArchiveFiles are complete, since the bytes are a snapshot of
        // the list.
        WriteText(package, BuiltInListLoader.TextName + ".bytes", list.ToBytes());
        WriteText(package, BuildInNameMap.TextName + ".bytes", NameRefTable.Write(nameMap));
        if (manifest.TextFolder != null)
        {
            // These files go in last, so one that shares a name with a file already written to the
            // package replaces it.
            foreach (var file in Directory.GetFiles(Path.Combine(source, manifest.TextFolder)).Order(StringComparer.Ordinal))
            {
                WriteText(package, Path.GetFileName(file), File.ReadAllBytes(file));
            }
        }

        if (options.ExpansionFile != null)
        {
            ExpansionFileWriter.Write(options.ExpansionFile, expansion);
        }

        if (options.UpdateFolder != null && manifest.Update != null)
        {
            WriteUpdates(source, options.UpdateFolder, manifest.Update, options.ZipPassword);
            // A given assembly wins over the manifest's placeholder, and with neither no script
            // zip is written. The placeholder serves the update only; the package itself carries a
            // script just when an assembly is given.
            var script = options.ScriptAssembly ?? (manifest.Update.ScriptPlaceholder is { } placeholder ? Path.Combine(source, placeholder) : null);
            if (script != null)
            {
                WriteFile(options.UpdateFolder, PathUtil.DllScriptBundleName, UpdateZip.Create(PathUtil.DllScriptBundleName, File.ReadAllBytes(script), options.ZipPassword));
            }

            if (options.ServerFolder != null)
            {
                // Comes after the update folder is filled, because FromSamples is handed that
                // folder. The manifest's update version becomes the configuration's "forceRes".
                var server = new ServerContent(options.ServerFolder);
                UpdateContent.FromSamples(server, source, options.UpdateFolder);
                server.WriteLocalRun(manifest.Update.Version);
                if (manifest.ServerFolder != null)
                {
                    // Copied last, so a file here replaces a generated one at the same request
                    // path.
                    server.WriteFolder(Path.Combine(source, manifest.ServerFolder));
                }
            }
        }

        return list;
    }

    /// <summary>
    /// One bundle of every file in a folder, in name order; the asset name is the file name without extension.
    /// A "*.ui.json" file is a UI package description, named without ".ui.json".
    /// </summary>
    public static BundleWriter BundleFromFolder(string folder)
    {
        var writer = new BundleWriter();
        // GetFiles promises no order, so the names are sorted ordinally; otherwise the asset
        // order, and with it digests, could differ between machines. Subfolders are not read.
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            // Tested before KindOf, which sees only the last extension: "main.ui.json" must become
            // the UI package "main", not a text asset named "main.ui".
            if (name.EndsWith(UIPackageSuffix, StringComparison.OrdinalIgnoreCase))
            {
                writer.Add(name[..^UIPackageSuffix.Length], AssetKind.UiPackage, File.ReadAllBytes(file));
                continue;
            }

            writer.Add(Path.GetFileNameWithoutExtension(file), KindOf(file), File.ReadAllBytes(file));
        }

        return writer;
    }

    private const string UIPackageSuffix = ".ui.json";

    /// <summary>Upper-case hexadecimal MD5, the form the lists use.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// The extension is lowered first, so "A.PNG" is a texture too. An unlisted extension falls to
    /// plain bytes and is still packed.
    /// </summary>
    private static AssetKind KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" or ".json" or ".xml" or ".csv" => AssetKind.Text,
        ".png" => AssetKind.Texture,
        ".wav" or ".ogg" => AssetKind.AudioClip,
        ".template" => AssetKind.ObjectTemplate,
        _ => AssetKind.Bytes,
    };

    /// <summary>A package file: a bundle of that name in the archive holding one asset of the same name.</summary>
    private static void AddPackageFile(BuiltInList list, ArchiveBuilder archive, string name, byte[] content) =>
        AddArchived(list, archive, name, new BundleWriter().AddBytes(name, content).ToArray());

    /// <summary>
    /// Add returns the archive length before the append, so digest, key and offset are recorded
    /// together: after a first bundle of 100 bytes at offset 0, the next is listed at 100.
    /// </summary>
    private static void AddArchived(BuiltInList list, ArchiveBuilder archive, string key, byte[] bundle) =>
        list.ArchiveFiles.Add((key, Md5(bundle), archive.Add(bundle)));

    /// <param name="scriptAssembly">The script assembly the auditing package carries as its own; none when null.</param>
    private static void WriteAudit(string source, string package, AuditSource audit, string? scriptAssembly)
    {
        // A separate builder, so these offsets count from the start of the auditing archive and
        // not the main one.
        var archive = new ArchiveBuilder();
        var data = new AuditPackageData { ArchiveFileName = audit.Archive };
        if (scriptAssembly != null)
        {
            data.Dll = File.ReadAllBytes(scriptAssembly);
        }

        foreach (var bundle in audit.Bundles)
        {
            data.Offsets.Add((PathUtil.WithSuffix(bundle.Name), archive.Add(BundleFromFolder(Path.Combine(source, bundle.Source)).ToArray())));
        }

        data.Dependences.AddRange(audit.Dependences.Select(d => (d.Key, d.Value.ToArray())));
        if (audit.Tables != null)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(source, audit.Tables)).Order(StringComparer.Ordinal))
            {
                data.Tables.Add((Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file)));
            }
        }

        WriteFile(package, audit.Archive, archive.ToArray());
        // The offsets, tables and script travel as one asset inside a bundle of the same name; the
        // bundles themselves stay in the archive written above.
        WriteFile(package, PathUtil.WithSuffix(audit.Name), new BundleWriter().AddBytes(audit.Name, data.ToBytes()).ToArray());
    }

    private static void WriteUpdates(string source, string folder, UpdateSource update, string password)
    {
        Directory.CreateDirectory(folder);
        // Each folder is paired with the suffix its zips get; a null folder skips that pair. The
        // entry inside a zip is named without extension or suffix.
        foreach (var (suffix, sourceFolder) in new[] { (PathUtil.UpdateBeanSuffix, update.Tables), (PathUtil.UpdateLuaSuffix, update.Scripts) })
        {
            if (sourceFolder == null)
            {
                continue;
            }

            foreach (var file in Directory.GetFiles(Path.Combine(source, sourceFolder)).Order(StringComparer.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                WriteFile(folder, name + suffix, UpdateZip.Create(name, File.ReadAllBytes(file), password));
            }
        }

        foreach (var (name, entries) in update.DependenceFiles)
        {
            var table = DependenceTable.Write(entries.Select(e => (e.Key, (IReadOnlyList<string>)e.Value)).ToList());
            WriteFile(folder, name + PathUtil.UpdateDepSuffix, UpdateZip.Create(name, table, password));
        }

        foreach (var (name, bundles) in update.LanguageFiles)
        {
            var table = new LanguageTable();
            table.Bundles.AddRange(bundles);
            // Update tables name bundles only. The list of languages is left out here and comes
            // from the package's own table.
            WriteFile(folder, name + PathUtil.UpdateLanguageSuffix, UpdateZip.Create(name, table.ToBytes(withLanguages: false), password));
        }
    }

    // Built-in text assets sit at the top of the package, where the engine looks for them by name.
    private static void WriteText(string package, string fileName, byte[] bytes) => WriteFile(package, fileName, bytes);

    /// <summary>
    /// Names may come from "content.json" and may hold a folder, as variant keys do, so the parent
    /// is created on demand. A name that cannot be joined to the root stops the run before its file
    /// is written.
    /// </summary>
    private static void WriteFile(string root, string relative, byte[] bytes)
    {
        if (!CheckedPath.TryJoin(root, relative, out string path, out string? problem))
        {
            throw new InvalidDataException($"content name \"{relative}\" cannot be a file name: {problem}");
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }
}
