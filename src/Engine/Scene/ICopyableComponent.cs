namespace Engine.Scene;

/// <summary>
/// A component that knows how to copy its own settings onto a fresh component of the same type, so
/// <see cref="SceneObjectCopier"/> can duplicate objects that carry it.
/// </summary>
public interface ICopyableComponent
{
    /// <summary>Copies this component's settings onto <paramref name="copy"/>, a new component of the same type on the copied object.</summary>
    void CopyTo(Component copy);
}
