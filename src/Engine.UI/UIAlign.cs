/*
 * Names three horizontal positions; Left is the default, being zero.
 */
namespace Engine.UI;

public enum UIAlign
{
    Left,
    Center,
    Right,
}
