using Client.Core;

namespace Client.Content.Resources;

/// <summary>Turns the codec's several ways of meeting bad bytes into one error that names the table.</summary>
internal static class TableFormat
{
    public static T Guard<T>(string table, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is ArgumentException or XBufferOutOfIndexException or InvalidDataException)
        {
            throw new InvalidDataException($"{table} is damaged: {e.Message}", e);
        }
    }
}
