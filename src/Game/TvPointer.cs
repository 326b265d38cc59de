using Engine.Maths;
using Engine.Scene;
using Engine.UI;
using QuorvSDK;

namespace Game;

/// <summary>
/// The TV box's own pointer, played by the desktop mouse: the "ShowHand" cursor follows it, and its press, drag
/// and release reach the remote handler as the touch relays the box would make (the handler then tells the
/// platform). The touches themselves still reach the UI through the ordinary input.
/// </summary>
public sealed class TvPointer : Behaviour
{
    private Vector2 lastScreen;
    private bool down;

    /// <summary>The handler's screen position (pixels, bottom left) of a world point, undone; null until the handler has measured the stage.</summary>
    public static Vector2? WorldOf(TVHandler handler, Vector2 screen, int screenWidth, int screenHeight)
    {
        if (handler.screenMaxX <= 0 || handler.screenMaxY <= handler.screenMinY || screenWidth <= 0 || screenHeight <= 0)
            return null;
        var x = screen.X * 2 * handler.screenMaxX / screenWidth - handler.screenMaxX;
        var y = screen.Y * (handler.screenMaxY - handler.screenMinY) / screenHeight + handler.screenMinY;
        return new Vector2(handler.offsetX + x, handler.offsetY + y);
    }

    protected override void OnUpdate()
    {
        if (TVHandler.instance is not { IsDestroyed: false } handler) return;
        var input = Player.Input;
        var screen = input.PointerPosition;
        FollowWithCursor(handler, screen);

        var world = WorldOf(handler, screen, Player.App.ScreenWidth, Player.App.ScreenHeight);
        if (input.WasMouseButtonPressed(0))
        {
            down = true;
            if (world is { } at) handler.OnTouchDown(at.X, at.Y);
        }
        else if (down && input.IsMouseButtonDown(0) && screen != lastScreen)
        {
            if (world is { } at) handler.OnTouchMove(at.X, at.Y);
        }

        if (down && !input.IsMouseButtonDown(0))
        {
            down = false;
            if (world is { } at) handler.OnTouchUp(at.X, at.Y);
        }

        lastScreen = screen;
    }

    private static void FollowWithCursor(TVHandler handler, Vector2 screen)
    {
        var cursor = handler.overlayPanel?.Children.FirstOrDefault(c => c.DisplayObject == TVHandler.mouseShow);
        if (cursor is null) return;
        // The cursor sits over everything; it must not take the touches meant for what is under it.
        cursor.Touchable = false;
        var at = UIStage.Instance.ScreenToStage(screen);
        cursor.SetPosition(at.X - cursor.Width / 2, at.Y - cursor.Height / 2);
    }
}
