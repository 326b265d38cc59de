/*
 * Supplies the string keys under which dispatchers store and look up listeners. Code that raises
 * an event and code that subscribes to it meet only through an equal string: the lookup is exact
 * and case-sensitive, and a name without a listener is passed over silently. As constants, the
 * values are copied into the assemblies that use them, so changing one means rebuilding those
 * assemblies too.
 */
namespace Engine.UI;

/// <summary>Names of the events the toolkit raises.</summary>
public static class UIEventTypes
{
    public const string Click = "onClick";
    public const string RightClick = "onRightClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string MouseWheel = "onMouseWheel";
    public const string KeyDown = "onKeyDown";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string Changed = "onChanged";
    public const string Submit = "onSubmit";
    public const string ClickItem = "onClickItem";
    public const string Scroll = "onScroll";
    public const string PositionChanged = "onPositionChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string GestureBegin = "onGestureBegin";
    public const string GestureMove = "onGestureMove";
    public const string GestureEnd = "onGestureEnd";
    public const string GestureAction = "onGestureAction";
}
