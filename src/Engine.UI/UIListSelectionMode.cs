namespace Engine.UI;

public enum UIListSelectionMode
{
    Single,
    Multiple,
    None,
}
