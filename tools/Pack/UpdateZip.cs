using ICSharpCode.SharpZipLib.Zip;

namespace Pack;

/// <summary>An update file: a zip archive with one password-protected entry, readable by <c>PathUtil.Unzip</c>.</summary>
public static class UpdateZip
{
    public static byte[] Create(string entryName, byte[] content, string password)
    {
        var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false, Password = password })
        {
            zip.SetLevel(6);
            // Traditional encryption: the stream reader on the client side does not read AES entries.
            zip.PutNextEntry(new ZipEntry(entryName) { DateTime = new DateTime(2020, 1, 1), Size = content.Length, AESKeySize = 0 });
            zip.Write(content, 0, content.Length);
            zip.CloseEntry();
        }

        return output.ToArray();
    }
}
