using System.Text;
using System.Text.Json;

namespace Client.Tv;

/// <summary>The platform's touch message: {'message':{"jsonType":"touchEvent","action":A,"x":X,"y":Y},'action':'sceneChange'}.</summary>
public static class TvTouchMessage
{
    public const int Down = 0;
    public const int Up = 1;
    public const int Move = 2;

    /// <summary>The JSON object alone, members in platform order, numbers in their shortest round-trip form.</summary>
    public static string Json(int action, double x, double y)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("jsonType", "touchEvent");
            writer.WriteNumber("action", action);
            writer.WriteNumber("x", x);
            writer.WriteNumber("y", y);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Wrap(string json) => "{'message':" + json + ",'action':'sceneChange'}";
}
