namespace Engine.UI;

/// <summary>
/// What a listener gets: the event's name, the dispatcher that raised it (it changes while an event bubbles),
/// the object first hit, the input behind it and an optional payload. A listener can stop the bubbling.
/// </summary>
public sealed class UIEventContext
{
    internal UIEventContext(string type, UIEventDispatcher initiator, object? data, UIInputEvent? input)
    {
        Type = type;
        Initiator = initiator;
        Sender = initiator;
        Data = data;
        InputEvent = input ?? new UIInputEvent();
    }

    public string Type { get; }

    /// <summary>The dispatcher whose listeners run now.</summary>
    public UIEventDispatcher Sender { get; internal set; }

    /// <summary>Where the event started (the hit element for pointer events).</summary>
    public UIEventDispatcher Initiator { get; }

    /// <summary>Payload, such as the clicked item of a list or the text of a submit.</summary>
    public object? Data { get; }

    public UIInputEvent InputEvent { get; }

    public bool IsPropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    /// <summary>Keeps the event from reaching the ancestors.</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    /// <summary>Asks the raiser to skip its own default action (a button keeps its selected state, for one).</summary>
    public void PreventDefault() => IsDefaultPrevented = true;
}
