/*
 * Build joins the index and the bundles in memory, and Write puts the result on disk, replacing an
 * existing file.
 */
using Client.Content.Update;

namespace Pack;

/// <summary>An expansion file: the digest-protected bundle index, then each bundle at the offset it names.</summary>
public static class ExpansionFileWriter
{
    public static byte[] Build(IReadOnlyList<(string Key, int Version, byte[] Bundle)> bundles)
    {
        // The index is given only lengths, so the loop below must write the same bundles in the
        // same order with nothing between them.
        var header = ExpansionIndex.Write(bundles.Select(b => (b.Key, b.Version, b.Bundle.Length)).ToList(), out _);
        var output = new MemoryStream();
        output.Write(header);
        foreach (var bundle in bundles)
        {
            output.Write(bundle.Bundle);
        }

        return output.ToArray();
    }

    public static void Write(string path, IReadOnlyList<(string Key, int Version, byte[] Bundle)> bundles)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Build(bundles));
    }
}
