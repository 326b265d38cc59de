/*
 * Checks what the packer writes by reading it back with the client's own readers: the built-in
 * list, the res.bib archive, the name map, the dependence and language tables and the audit
 * package. Most tests let ContentFixture pack its source content; two ask it not to and run Packer
 * themselves with other options. Damaged tables are also fed straight to the readers, which must
 * reject them with InvalidDataException.
 */
using System.Security.Cryptography;
using Client.Content;
using Client.Content.Resources;
using Client.Tests.Core;
using Engine.Assets;

namespace Client.Tests.Content.Resources;

[Collection(ProcessWideState.Name)]
public class PackOutputTests
{
    [Fact]
    public void The_built_in_list_names_the_archive_the_audit_package_and_every_bundle_with_its_md5()
    {
        using var content = new ContentFixture();
        var list = BuiltInList.Read(BuiltInText.Load(BuiltInListLoader.TextName)!);
        Assert.Equal("res.bib", list.ArchiveFileName);
        Assert.Equal("abc_pkg", list.AuditPackageName);
        // The order is part of the check: other tests pick entries by position, such as 0 for
        // "base.9" and 2 for the English "ui_login".
        Assert.Equal(
            new[] { "base.9", "ui_login.9", "english/ui_login.9", "font.9", PathUtil.BuildinDepConfName, PathUtil.LanguageConfName, PathUtil.ConfigBundleName },
            list.ArchiveFiles.Select(f => f.Name));
        Assert.Equal(new[] { "icon.9", PathUtil.LuaScriptsBundleName }, list.Files.Select(f => f.Name));

        // The list uses the program name "icon.9", but the file lies in the package under its
        // stored name "x1.9".
        Assert.Equal(Md5(File.ReadAllBytes(content.Package + "/x1.9")), list.Files[0].Md5);
        // Md5 values are 32 upper-case hex digits, the form Convert.ToHexString gives, so they can
        // be compared as plain strings.
        Assert.All(list.Files.Concat(list.ArchiveFiles.Select(f => (f.Name, f.Md5))), f => Assert.Matches("^[0-9A-F]{32}$", f.Md5));
    }

    [Fact]
    public void Each_archive_offset_opens_the_bundle_whose_md5_the_list_gives()
    {
        using var content = new ContentFixture();
        var archive = File.ReadAllBytes(content.Package + "/res.bib");
        // Adding the archive length as a last offset gives every bundle an end: bundle i runs from
        // offsets[i] to offsets[i + 1]. This holds because the bundles lie back to back in list
        // order.
        var offsets = content.List.ArchiveFiles.Select(f => f.Offset).Append(archive.Length).ToArray();
        for (int i = 0; i < content.List.ArchiveFiles.Count; i++)
        {
            var (name, md5, offset) = content.List.ArchiveFiles[i];
            Assert.Equal(md5, Md5(archive[offset..offsets[i + 1]]));
            var bundle = content.Bundles.LoadFromFile(content.Package + "/res.bib", offset);
            Assert.NotEmpty(bundle.Entries);
        }

        var english = content.Bundles.LoadFromFile(content.Package + "/res.bib", content.List.ArchiveFiles[2].Offset);
        Assert.Equal("Log in", english.LoadAsset<TextAsset>("login")!.Text);
    }

    [Fact]
    public void The_name_map_maps_program_names_to_stored_names_both_ways()
    {
        using var content = new ContentFixture();
        Assert.Equal(new[] { ("icon", "x1") }, NameRefTable.Read(BuiltInText.Load(BuildInNameMap.TextName)!));
        Assert.Equal("x1", BuildInNameMap.GetOrgName("icon"));
        Assert.Equal("icon", BuildInNameMap.GetRealName("x1"));
        // A name without an entry comes back unchanged, in either direction.
        Assert.Equal("base", BuildInNameMap.GetOrgName("base"));
        Assert.Equal("other", BuildInNameMap.GetRealName("other"));
    }

    [Fact]
    public void A_missing_name_map_is_logged_and_leaves_names_unmapped()
    {
        using var content = new ContentFixture();
        // The map must be gone before the first lookup; the lookup then logs the failure and falls
        // back to the name it was given.
        File.Delete(content.Package + "/_res_name_ref_map.bytes");
        Assert.Equal("icon", BuildInNameMap.GetOrgName("icon"));
        Assert.Contains("读取资源名对应关系失败", content.Log.Of(Engine.Runtime.LogKind.Error));
    }

    [Fact]
    public void Package_files_read_back_through_LoadBytes()
    {
        using var content = new ContentFixture();
        var deps = DependenceTable.Read(PathUtil.LoadBytes(PathUtil.BuildinDepConfName)!);
        Assert.Equal(new[] { ("ui_login", new[] { "base", "font" }) }, deps.Select(d => (d.Name, d.Dependences)));
        var languages = LanguageTable.Read(PathUtil.LoadBytes(PathUtil.LanguageConfName)!);
        Assert.Equal(new[] { "ui_login" }, languages.Bundles);
        Assert.Equal(new[] { "chinese", "english" }, languages.Languages);
        // No script assembly was given to this package, so its name yields null and not an empty
        // array.
        Assert.Null(PathUtil.LoadBytes(PathUtil.DllScriptBundleName));
    }

    [Fact]
    public void The_script_assembly_is_packed_when_given()
    {
        // Packing is left to the test because the script assembly has to exist before the packer
        // runs.
        using var content = new ContentFixture(pack: false);
        string dll = Path.Combine(content.Data, "script.dll");
        File.WriteAllBytes(dll, new byte[] { 0x4D, 0x5A, 1, 2, 3 });
        Pack.Packer.Run(new Pack.PackOptions { SourceFolder = content.Source, PackageFolder = content.Package, ScriptAssembly = dll });
        Assert.Equal(File.ReadAllBytes(dll), PathUtil.LoadBytes(PathUtil.DllScriptBundleName));
    }

    [Fact]
    public void The_audit_package_carries_its_archive_dependences_and_tables()
    {
        using var content = new ContentFixture();
        // The package is itself a bundle; its "abc_pkg" asset holds the serialized data that names
        // the separate archive abc.bib.
        var bundle = content.Bundles.LoadFromFile(content.Package + "/abc_pkg.9");
        var data = AuditPackageData.Read(bundle.LoadAsset<TextAsset>("abc_pkg")!.Bytes);
        Assert.Equal("abc.bib", data.ArchiveFileName);
        Assert.Null(data.Dll);
        Assert.Equal("ui_login", data.Dependences[0].Name);
        Assert.Equal(new[] { "base" }, data.Dependences[0].Dependences);
        Assert.Equal("hero", data.Tables[0].Name);
        // The first bundle in the audit archive starts at offset 0, so the archive has no header
        // in front of it.
        Assert.Equal(("audit_only.9", 0), data.Offsets[0]);
    }

    [Fact]
    public void The_sample_content_packs()
    {
        using var content = new ContentFixture(pack: false);
        string samples = FindSamples();
        // With an update folder given, tables are also written there, as the check for
        // "item.bbytes" shows.
        var list = Pack.Packer.Run(new Pack.PackOptions { SourceFolder = samples, PackageFolder = content.Package, UpdateFolder = content.Updates, ZipPassword = ContentFixture.Password });
        Assert.Contains(list.ArchiveFiles, f => f.Name == PathUtil.ConfigBundleName);
        Assert.True(File.Exists(Path.Combine(content.Updates, "item.bbytes")));
    }

    [Fact]
    public void Damaged_tables_fail_with_a_format_error_instead_of_allocating_their_counts()
    {
        // The data claims int.MaxValue entries and ends there. A reader that reserved room for the
        // count first would fail with a different exception, and Assert.Throws accepts only the
        // exact type.
        var huge = new TableWriter().WriteString("a.bib").WriteString("abc").WriteInt(int.MaxValue).ToArray();
        Assert.Throws<InvalidDataException>(() => BuiltInList.Read(huge));
        Assert.Throws<InvalidDataException>(() => DependenceTable.Read(new byte[] { 0, 0, 0, 1, 0 }));
        Assert.Throws<InvalidDataException>(() => LanguageTable.Read(new byte[] { 0, 0, 0, 1, 0x7f, 0x7f }));
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>
    /// Walks up from the test binaries to the folder holding the solution file, so the tests must
    /// run from somewhere below it.
    /// </summary>
    private static string FindSamples()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "samples", "Content");
    }
}
