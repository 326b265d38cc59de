namespace GameScript;

/// <summary>
/// The script's own game events on GED.ED. The client's are negative and the network's are message ids,
/// so these stay small positive numbers.
/// </summary>
public static class ScriptEvents
{
    /// <summary>The texts are now in another language; screens show them again.</summary>
    public const int TextsChanged = 1;
}
