using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Runtime;

namespace Engine.Storage;

/// <summary>
/// The key/value preference store: int, float and text values in one JSON file in the data folder.
/// A key holds one kind of value; reading it as another kind gives the default. Changes live in memory until
/// <see cref="Save"/>, which replaces the file atomically. A damaged file is logged and read as empty.
/// </summary>
public sealed class Prefs
{
    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    // A class rather than a value tuple: a dictionary of references runs on the runtime's code compiled ahead
    // of time, while one of tuples is compiled on first use, in every start.
    internal sealed record Entry(Kind Kind, string Text);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    public Prefs(string filePath)
        : this(filePath, null)
    {
    }

    /// <summary>Takes the file's values from <paramref name="ahead"/> when it read this same file, else reads it now.</summary>
    public Prefs(string filePath, ReadAhead? ahead)
    {
        FilePath = Path.GetFullPath(filePath);
        var content = ahead is not null && ahead.FilePath == FilePath ? ahead.Content() : Read(FilePath);
        foreach (var (key, value) in content.Values) values[key] = value;
        // Logged here, on the caller's thread and in its order, wherever the file was read.
        if (content.Problem is { } problem) Log.Error(problem);
    }

    /// <summary>Starts reading and parsing a preferences file on a pool thread, for a <see cref="Prefs"/> made later.</summary>
    public static ReadAhead StartReading(string filePath) => new(Path.GetFullPath(filePath));

    public string FilePath { get; }

    public int Count => values.Count;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>
    /// Writes every value to the file (temporary file, then rename), unless the file already holds exactly that.
    /// A write failure is logged; false then.
    /// </summary>
    public bool Save()
    {
        try
        {
            var bytes = Serialize();
            if (!AtomicFile.Holds(FilePath, bytes))
                AtomicFile.WriteAllBytes(FilePath, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences cannot be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    private void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = new Entry(kind, text);
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, (kind, text)) in values)
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", kind.ToString().ToLowerInvariant());
                writer.WriteString("value", text);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static FileContent Read(string filePath)
    {
        var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(filePath)) return new FileContent(read, null);
        try
        {
            var bytes = File.ReadAllBytes(filePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var kind = entry.Value.GetProperty("type").GetString() switch
                {
                    "int" => Kind.Int,
                    "float" => Kind.Float,
                    "string" => Kind.String,
                    var other => throw new FormatException($"unknown value type '{other}' of key '{entry.Name}'"),
                };
                var text = entry.Value.GetProperty("value").GetString() ?? throw new FormatException($"key '{entry.Name}' has no value");
                read[entry.Name] = new Entry(kind, text);
            }

            return new FileContent(read, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or DecoderFallbackException)
        {
            return new FileContent([], $"Preferences file '{filePath}' is damaged and is read as empty: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new FileContent([], $"Preferences file '{filePath}' cannot be read and is taken as empty: {e.Message}");
        }
    }

    internal sealed record FileContent(Dictionary<string, Entry> Values, string? Problem);

    /// <summary>A preferences file being read on a pool thread; what it found is logged only by the <see cref="Prefs"/> that takes it.</summary>
    public sealed class ReadAhead
    {
        private readonly Task<FileContent> reading;

        internal ReadAhead(string filePath)
        {
            FilePath = filePath;
            reading = Task.Run(() => Read(filePath));
        }

        public string FilePath { get; }

        internal FileContent Content() => reading.GetAwaiter().GetResult();
    }
}
