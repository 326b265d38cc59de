using Engine.Input;

namespace Engine.UI;

/// <summary>
/// An editable single-style text field. It takes typed text while it has the stage's focus; Backspace deletes,
/// Enter submits. Shows the prompt while empty and stars for a password.
/// </summary>
public class UITextInput : UITextField
{
    public UITextInput()
    {
        Touchable = true;
        AutoSize = UIAutoSize.None;
    }

    /// <summary>At most this many characters; 0 has no limit.</summary>
    public int MaxLength { get; set; }

    public bool Password { get; set; }

    public bool Editable { get; set; } = true;

    /// <summary>Shown in grey while the text is empty.</summary>
    public string Prompt { get; set; } = "";

    public UIEventListener OnChanged => GetListener(UIEventTypes.Changed);

    public UIEventListener OnSubmit => GetListener(UIEventTypes.Submit);

    protected override string Shown(string runText) => Password ? new string('*', runText.Length) : runText;

    protected override List<UITextRun> Runs() =>
        string.IsNullOrEmpty(Text) && Prompt.Length > 0
            ? [new UITextRun(Prompt, new Engine.Maths.Color(0.6f, 0.6f, 0.6f, 1), FontSize, false)]
            : base.Runs();

    internal void ReceiveText(string typed)
    {
        if (!Editable) return;
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var next = (Text ?? "") + clean;
        if (MaxLength > 0 && next.Length > MaxLength) next = next[..MaxLength];
        if (next == Text) return;
        Text = next;
        DispatchEvent(UIEventTypes.Changed);
    }

    /// <summary>Handles editing keys; true when the key was used.</summary>
    internal bool ReceiveKey(int code)
    {
        if (!Editable) return false;
        if (code == (int)Key.Backspace)
        {
            var t = Text ?? "";
            if (t.Length == 0) return true;
            Text = t[..^(char.IsLowSurrogate(t[^1]) && t.Length > 1 ? 2 : 1)];
            DispatchEvent(UIEventTypes.Changed);
            return true;
        }

        if (code is (int)Key.Enter or (int)Key.KeypadEnter)
        {
            DispatchEvent(UIEventTypes.Submit, Text);
            return true;
        }

        return false;
    }

    protected internal override void SetupBeforeAdd(UIDescription d)
    {
        base.SetupBeforeAdd(d);
        MaxLength = d.GetInt("maxLength", MaxLength);
        Password = d.GetBool("password", Password);
        Prompt = d.GetString("prompt", Prompt);
        Invalidate();
    }
}
