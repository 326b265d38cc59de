namespace Engine.Device;

/// <summary>Whether a Java method is called on a class or on one of its objects.</summary>
public enum JavaMethodKind
{
    Static,
    Instance,
}
