using System.Security.Cryptography;

namespace Client.Content.Update;

/// <summary>
/// File digests in the one form every list, record and check uses: 32 upper-case hexadecimal digits.
/// Lists and old records may hold lower case; comparing through here keeps an unchanged file unchanged.
/// </summary>
public static class FileDigest
{
    public static string Of(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    /// <summary>Upper case without surrounding blanks; null for a missing or empty digest.</summary>
    public static string? Canonical(string? md5)
    {
        if (string.IsNullOrWhiteSpace(md5))
        {
            return null;
        }

        return md5.Trim().ToUpperInvariant();
    }

    /// <summary>Both present and equal in canonical form.</summary>
    public static bool Same(string? a, string? b)
    {
        var left = Canonical(a);
        return left != null && left == Canonical(b);
    }

    /// <summary>Whether the file exists and its bytes have the digest.</summary>
    public static bool FileMatches(string? path, string? md5)
    {
        if (path == null || Canonical(md5) == null || !File.Exists(path))
        {
            return false;
        }

        try
        {
            return Same(Of(File.ReadAllBytes(path)), md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
