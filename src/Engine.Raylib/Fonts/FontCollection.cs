namespace Engine.Raylib.Fonts;

/// <summary>
/// The faces of an OpenType collection (.ttc) or of a single font file. raylib can only load
/// the first face of a file, so a collection's face is rebuilt into a standalone font first.
/// </summary>
public sealed class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public IReadOnlyList<FontFace> Faces { get; }

    private FontCollection(IReadOnlyList<FontFace> faces) => Faces = faces;

    public static FontCollection Read(byte[] file)
    {
        var reader = new BigEndianReader(file);
        if (reader.UInt32(0) != CollectionTag)
            return new FontCollection([FontFace.Read(file, 0)]);

        uint count = reader.UInt32(8);
        if (count == 0 || count > 4096)
            throw new FontFormatException($"font collection claims {count} faces");
        var faces = new FontFace[count];
        for (int i = 0; i < count; i++)
            faces[i] = FontFace.Read(file, reader.UInt32(12 + 4L * i));
        return new FontCollection(faces);
    }

    public static FontCollection Open(string path) => Read(File.ReadAllBytes(path));

    /// <summary>The face whose family (typographic or legacy) is <paramref name="family"/>, ignoring case.</summary>
    public FontFace FindFace(string family)
    {
        foreach (var face in Faces)
            if (face.FamilyNames.Any(n => string.Equals(n, family, StringComparison.OrdinalIgnoreCase)))
                return face;
        var known = string.Join(", ", Faces.SelectMany(f => f.FamilyNames).Distinct());
        throw new FontFormatException($"no face of family \"{family}\" in the font (it has: {known})");
    }
}
