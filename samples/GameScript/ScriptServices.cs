using Client.Core;

namespace GameScript;

/// <summary>
/// The script's once-a-frame work on the launcher's object: dispatch what the network received, and follow
/// the background and language downloads on screen.
/// </summary>
public class ScriptServices : BaseBehaviour
{
    protected override void OnUpdate()
    {
        GameLogin.Pump();
        BackgroundUpdate.Poll();
        LanguageMenu.Poll();
    }
}
