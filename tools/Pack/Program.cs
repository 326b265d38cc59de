/*
 * Command line of the packer: fills a PackOptions from the arguments, runs Packer.Run and reports
 * the bundle counts. The exit code is 0 when packed, 1 when content or files fail, and 2 for an
 * unknown option or a missing source or package folder.
 */
using Client.Content.Json;
using Pack;

// Pack --source <content folder> --out <package folder> [--update-out <folder>] [--server-out <folder>] [--obb-out <file>] [--script <assembly>] [--zip-password <text>]
var options = new PackOptions();
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then passes it: for "--out pkg" at 0 and 1,
    // the next option is read at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--source": options.SourceFolder = Next(); break;
        case "--out": options.PackageFolder = Next(); break;
        case "--update-out": options.UpdateFolder = Next(); break;
        case "--script": options.ScriptAssembly = Next(); break;
        case "--server-out": options.ServerFolder = Next(); break;
        case "--obb-out": options.ExpansionFile = Next(); break;
        case "--zip-password": options.ZipPassword = Next(); break;
        default:
            Console.Error.WriteLine($"Pack: unknown option {args[i]}");
            return 2;
    }
}

if (options.SourceFolder.Length == 0 || options.PackageFolder.Length == 0)
{
    Console.Error.WriteLine("usage: Pack --source <content folder> --out <package folder> [--update-out <folder>] [--server-out <folder>] [--obb-out <file>] [--script <assembly>] [--zip-password <text>]");
    return 2;
}

try
{
    var list = Packer.Run(options);
    Console.WriteLine($"Pack: {list.ArchiveFiles.Count} archived and {list.Files.Count} standalone bundles in {options.PackageFolder}");
    // Failures of the listed kinds become one line on the error stream; other exceptions are left
    // to surface with their stack trace.
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or JsonFormatException)
{
    Console.Error.WriteLine("Pack: " + e.Message);
    return 1;
}
