using Engine.Runtime;

namespace Game;

/// <summary>
/// The body of every frame, window or headless: step the player, then let the backend draw. It stops after
/// the requested number of frames, when the game asks to quit or when <paramref name="stop"/> says so (a signal);
/// the drawing step learns which frame is the last.
/// </summary>
public sealed class GameFrames(Player player, int? limit, Action<bool>? draw = null, Func<bool>? stop = null)
{
    public int Done { get; private set; }

    public bool Run(float deltaSeconds)
    {
        Done++;
        player.Step(deltaSeconds);
        var last = player.App.QuitRequested || (limit is { } frames && Done >= frames) || stop?.Invoke() == true;
        draw?.Invoke(last);
        return !last;
    }
}
