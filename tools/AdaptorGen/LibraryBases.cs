namespace AdaptorGen;

// The library classes scripts commonly derive from whose virtual members library code itself
// calls: every public exception type of the core library, the writer, reader and stream bases,
// random numbers, comparers and the extensible collections.
public static class LibraryBases
{
    public static IEnumerable<Type> All() =>
        typeof(object).Assembly.GetExportedTypes()
            .Where(t => typeof(Exception).IsAssignableFrom(t) && t != typeof(Exception))
            .Concat([
                typeof(TextWriter), typeof(StringWriter), typeof(TextReader), typeof(StringReader), typeof(Stream), typeof(MemoryStream),
                typeof(BinaryReader), typeof(BinaryWriter), typeof(Random), typeof(Attribute),
                typeof(Comparer<>), typeof(EqualityComparer<>), typeof(System.Collections.ObjectModel.Collection<>),
                typeof(System.Collections.ObjectModel.KeyedCollection<,>),
            ])
            .Where(t => t.IsClass && !t.IsSealed && (!t.IsGenericType || t.IsGenericTypeDefinition) && !AdaptorGenerator.IsObsolete(t))
            .Distinct()
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
}
