using System.Text;
using Client.Core;

namespace Client.Content.Update;

/// <summary>
/// The bundle index at the start of an expansion file: header length, md5 digest, two unread fields, then
/// (key, version, offset) entries, big-endian. The digest covers the header with its length field zeroed and
/// the digest replaced by <see cref="DigestPlaceholder"/>. Counts and offsets are claims of the file: any
/// that does not fit it makes the whole index unusable.
/// </summary>
public static class ExpansionIndex
{
    /// <summary>Stands in for the digest while it is computed; shared with the tool that writes expansion files.</summary>
    public const string DigestPlaceholder = "EXPANSION-INDEX-DIGEST-PENDING-0";

    /// <summary>Smallest entry: an empty key (2 bytes), version and offset.</summary>
    private const int MinEntryBytes = 2 + 4 + 4;

    public readonly record struct Entry(int version, int offset);

    /// <summary>The key of a name in the index: lower case, ".9" appended unless it ends so.</summary>
    public static string KeyOf(string withFolderResName)
    {
        string key = withFolderResName.ToLowerInvariant();
        return key.EndsWith(".9", StringComparison.Ordinal) ? key : key + ".9";
    }

    /// <summary>Reads the index of a header of <paramref name="header"/>.Length bytes from a file of <paramref name="fileLength"/> bytes.</summary>
    /// <exception cref="InvalidDataException">The header is damaged, fails its digest or names places outside the file.</exception>
    public static Dictionary<string, Entry> Read(byte[] header, long fileLength)
    {
        int length = header.Length;
        int at = 0;
        try
        {
            if (XBuffer.ReadInt(header, ref at) != length)
            {
                throw new InvalidDataException("obb文件异常，header length");
            }

            int digestAt = at;
            string digest = XBuffer.ReadString(header, ref at);
            if (at - digestAt != 2 + DigestPlaceholder.Length || !FileDigest.Same(digest, Digest(header, digestAt)))
            {
                throw new InvalidDataException("obb文件异常，校验失败");
            }

            XBuffer.ReadString(header, ref at);
            XBuffer.ReadLong(header, ref at);
            int count = XBuffer.ReadInt(header, ref at);
            if (count < 0 || count > (length - at) / MinEntryBytes)
            {
                throw new InvalidDataException("obb文件异常，count " + count);
            }

            var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string key = XBuffer.ReadString(header, ref at);
                int version = XBuffer.ReadInt(header, ref at);
                int offset = XBuffer.ReadInt(header, ref at);
                if (offset < length || offset >= fileLength)
                {
                    throw new InvalidDataException($"obb文件异常，offset {offset} of {key}");
                }

                map[KeyOf(key)] = new Entry(version, offset);
            }

            return map;
        }
        catch (Exception e) when (e is XBufferOutOfIndexException or ArgumentException)
        {
            throw new InvalidDataException("obb文件异常，" + e.Message, e);
        }
    }

    /// <summary>The digest of a header whose digest string starts at <paramref name="digestAt"/>.</summary>
    public static string Digest(byte[] header, int digestAt)
    {
        var copy = (byte[])header.Clone();
        int at = 0;
        XBuffer.WriteInt(0, copy, ref at);
        at = digestAt;
        XBuffer.WriteString(DigestPlaceholder, copy, ref at);
        return FileDigest.Of(copy);
    }

    /// <summary>Builds a header for entries whose bundles follow it in order; gives the header and each offset.</summary>
    public static byte[] Write(IReadOnlyList<(string key, int version, int size)> entries, out int[] offsets)
    {
        int length = 4 + (2 + DigestPlaceholder.Length) + 2 + 8 + 4 + entries.Sum(e => 2 + Encoding.UTF8.GetByteCount(e.key) + 8);
        var header = new byte[length];
        offsets = new int[entries.Count];
        int at = 0;
        XBuffer.WriteInt(length, header, ref at);
        int digestAt = at;
        XBuffer.WriteString(DigestPlaceholder, header, ref at);
        XBuffer.WriteString(string.Empty, header, ref at);
        XBuffer.WriteLong(0, header, ref at);
        XBuffer.WriteInt(entries.Count, header, ref at);
        int offset = length;
        for (int i = 0; i < entries.Count; i++)
        {
            offsets[i] = offset;
            XBuffer.WriteString(entries[i].key, header, ref at);
            XBuffer.WriteInt(entries[i].version, header, ref at);
            XBuffer.WriteInt(offset, header, ref at);
            offset += entries[i].size;
        }

        string digest = Digest(header, digestAt);
        at = digestAt;
        XBuffer.WriteString(digest, header, ref at);
        return header;
    }
}
