/*
 * Turns each engine callback into a short text entry, so that a test can compare a whole call
 * sequence as plain strings. The overrides pass a fixed name to Note, sometimes with an object's
 * name attached, and Note adds the tag and appends to this recorder's Journal. Recorders built
 * while Shared refers to the same list write into that one list, so their entries interleave in
 * call order.
 */
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Scene;

/// <summary>A behaviour that writes every lifecycle call it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>The journal new recorders write to (set it before adding them, so the creation call is seen).</summary>
    public static List<string> Shared { get; set; } = [];

    /// <summary>
    /// The reference is copied once, at construction: giving Shared a new list later leaves
    /// existing recorders writing to the old one.
    /// </summary>
    public List<string> Journal { get; set; } = Shared;

    public string Tag { get; set; } = "";

    /// <summary>
    /// Tag is read at each call: with "a" the entry is "a.Update", and entries made before the tag
    /// is set have no prefix.
    /// </summary>
    private void Note(string call) => Journal.Add(Tag.Length == 0 ? call : $"{Tag}.{call}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnStart() => Note("Start");
    protected override void OnPhysicsStep() => Note("Physics");
    protected override void OnUpdate() => Note("Update");
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDrawGui() => Note("Gui");
    protected override void OnDestroyed() => Note("Destroyed");
    protected override void OnPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected override void OnFocus(bool focused) => Note(focused ? "Focus" : "Blur");
    protected override void OnContactBegin(Contact contact) => Note("ContactBegin:" + contact.OtherObject.Name);
    protected override void OnContactStay(Contact contact) => Note("ContactStay:" + contact.OtherObject.Name);
    protected override void OnContactEnd(Contact contact) => Note("ContactEnd:" + contact.OtherObject.Name);
    protected override void OnTriggerBegin(CollisionShape other) => Note("TriggerBegin:" + other.SceneObject.Name);
    protected override void OnTriggerStay(CollisionShape other) => Note("TriggerStay:" + other.SceneObject.Name);
    protected override void OnTriggerEnd(CollisionShape other) => Note("TriggerEnd:" + other.SceneObject.Name);
}
