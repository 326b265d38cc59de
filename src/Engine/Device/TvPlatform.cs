using System.Text.RegularExpressions;
using Engine.Runtime;

namespace Engine.Device;

/// <summary>
/// The TV platform's side of the activity: "PordoDLLMessage" takes outgoing text messages, which are recorded;
/// "initPordoMessageCB" registers the engine object and method the platform calls back, given as
/// {'gameObjectName':..,'functionName':..}. <see cref="Push"/> plays the platform sending its configuration
/// (or a key event) to that registration.
/// </summary>
public sealed partial class TvPlatform
{
    public const string MessageMethod = "PordoDLLMessage";
    public const string RegisterMethod = "initPordoMessageCB";

    private readonly AndroidDevice device;
    private readonly object gate = new();
    private readonly List<string> messages = [];

    internal TvPlatform(AndroidDevice device)
    {
        this.device = device;
        device.Define(AndroidDevice.ActivityClassName, MessageMethod, 1, JavaMethodKind.Instance, call =>
        {
            lock (gate) messages.Add(call.Text(0) ?? "");
            return null;
        });
        device.Define(AndroidDevice.ActivityClassName, RegisterMethod, 1, JavaMethodKind.Instance, Register);
    }

    /// <summary>Messages the game sent to the platform, oldest first.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (gate) return messages.ToArray();
        }
    }

    /// <summary>The object and method registered for call-backs, or null before any registration.</summary>
    public (string ObjectName, string Method)? Registration { get; private set; }

    /// <summary>Sends <paramref name="text"/> to the registered object and method; false (and a warning) when nothing is registered.</summary>
    public bool Push(string text)
    {
        if (Registration is not { } target)
        {
            Log.Warning("TV platform push dropped: no call-back is registered.");
            return false;
        }

        device.Messages.Send(target.ObjectName, target.Method, text);
        return true;
    }

    private object? Register(JavaCall call)
    {
        var text = call.Text(0) ?? "";
        var objectName = Member(text, "gameObjectName");
        var method = Member(text, "functionName");
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(method))
            throw new JavaCallException($"TV call-back registration '{text}' names no object and function.");
        Registration = (objectName, method);
        return "";
    }

    // The platform takes single or double quotes, so this reads the two members without a strict JSON parser.
    private static string? Member(string text, string name)
    {
        foreach (Match match in MemberPattern().Matches(text))
        {
            if (match.Groups["key"].Value == name) return match.Groups["value"].Value;
        }

        return null;
    }

    [GeneratedRegex("""['"](?<key>[^'"]*)['"]\s*:\s*['"](?<value>[^'"]*)['"]""")]
    private static partial Regex MemberPattern();
}
