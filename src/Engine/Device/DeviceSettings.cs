using System.Text.Json;
using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The desktop's stand-in for the package manifest: a JSON file in the data folder with two sections of text
/// values, "meta" (manifest meta values) and "strings" (string resources). A missing file means no values;
/// a damaged one is logged and read as empty.
/// </summary>
public sealed class DeviceSettings
{
    public const string FileName = "device-settings.json";

    public DeviceSettings(string dataFolder) => FilePath = Path.Combine(dataFolder, FileName);

    public string FilePath { get; }

    /// <summary>The value of <paramref name="key"/> in <paramref name="section"/> as text; "" when absent.</summary>
    public string Get(string section, string? key)
    {
        if (key is null || !File.Exists(FilePath)) return "";
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            if (!document.RootElement.TryGetProperty(section, out var values) || values.ValueKind != JsonValueKind.Object) return "";
            if (!values.TryGetProperty(key, out var value)) return "";
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.Null => "",
                _ => value.GetRawText(),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device settings '{FilePath}' cannot be read ({e.Message}); no values are set.");
            return "";
        }
    }
}
