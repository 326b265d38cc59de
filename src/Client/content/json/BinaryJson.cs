namespace Client.Content.Json;

/// <summary>
/// The little-endian tagged tree form of the version records and profiles:
/// 1 array (i32 count, nodes), 2 object (i32 count, key + node pairs), 3 text, 4 i32, 5 double, 6 bool, 7 float;
/// strings are UTF-8 behind a 7-bit-group length.
/// </summary>
public static class BinaryJson
{
    /// <summary>Reads exactly one node from the bytes.</summary>
    /// <exception cref="JsonFormatException">Unknown tag, truncated or inconsistent data, trailing bytes, or nesting past <see cref="JsonNode.MaxDepth"/>.</exception>
    public static JsonNode Read(ReadOnlySpan<byte> data) => BinaryJsonReader.Read(data);

    /// <exception cref="InvalidOperationException">The tree nests deeper than <see cref="JsonNode.MaxDepth"/> or contains itself.</exception>
    public static byte[] Write(JsonNode node) => BinaryJsonWriter.Write(node);

    /// <summary>Reads the root node of a file.</summary>
    public static JsonNode Load(string path) => Read(File.ReadAllBytes(path));

    /// <summary>
    /// Writes a tree to a file, creating missing folders. The bytes go to a temporary file in the same
    /// folder that is then renamed over the old one, so a crash leaves the old file or the new one, whole.
    /// A file that already holds exactly these bytes is left as it is.
    /// </summary>
    public static void Save(string path, JsonNode node)
    {
        var bytes = Write(node);
        var full = Path.GetFullPath(path);
        if (Engine.Storage.AtomicFile.Holds(full, bytes))
        {
            return;
        }

        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(true);
            }

            File.Move(temporary, full, true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
