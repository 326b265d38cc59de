namespace Engine.Device;

/// <summary>The battery charge of this machine from 0 to 1, or -1 when it has no battery the system reports.</summary>
public static class BatteryProbe
{
    public static float Level()
    {
        try
        {
            const string root = "/sys/class/power_supply";
            if (!Directory.Exists(root)) return -1f;
            foreach (var supply in Directory.EnumerateDirectories(root, "BAT*"))
            {
                var capacity = Path.Combine(supply, "capacity");
                if (File.Exists(capacity) && int.TryParse(File.ReadAllText(capacity).Trim(), out var percent))
                    return Math.Clamp(percent, 0, 100) / 100f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unknown is a valid answer.
        }

        return -1f;
    }
}
