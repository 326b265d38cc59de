namespace Engine.Raylib.Tests.Window;

public sealed class WindowFitTests
{
    [Theory]
    // wished, screen, placed
    [InlineData(1280, 720, 1920, 1080, 1280, 720, 320, 180)] // fits with room: as asked, centred
    [InlineData(1280, 720, 1280, 720, 1152, 648, 64, 36)] // the screen's own size: the title bar would be off it
    [InlineData(1280, 720, 1024, 768, 921, 518, 51, 125)] // narrower screen: width decides, shape kept
    [InlineData(1280, 720, 0, 0, 1280, 720, 0, 0)] // no monitor reported: as asked
    public void The_window_fits_the_screen_keeping_its_shape(int w, int h, int screenW, int screenH, int fitW, int fitH, int x, int y)
    {
        Assert.Equal((fitW, fitH, x, y), WindowFit.On(w, h, screenW, screenH));
    }
}
