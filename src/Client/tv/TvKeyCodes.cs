namespace Client.Tv;

/// <summary>
/// Key codes the remote handler reads (engine codes; on Android 4 is back, 23 the d-pad centre, 66 enter,
/// 96 button A; 13 and 10 are return and line feed, 330 the first game-controller button), and the actions
/// it passes on with them.
/// </summary>
public static class TvKeyCodes
{
    public const int Back = 4;
    public const int LetterA = 97;

    public const int ActionDown = 0;
    public const int ActionUp = 1;
    public const int ActionHeld = 2;

    /// <summary>Arrows up, down, left, right and space: every edge goes to the focus manager only.</summary>
    public static readonly int[] Moves = [273, 274, 276, 275, 32];

    /// <summary>Back and the letter A: a press also asks for a scan.</summary>
    public static readonly int[] Returns = [Back, LetterA];

    /// <summary>Confirm keys: a press also asks for a scan.</summary>
    public static readonly int[] Confirms = [23, 66, 96, 13, 10, 330];

    public static bool IsConfirm(int code) => Array.IndexOf(Confirms, code) >= 0;
}
