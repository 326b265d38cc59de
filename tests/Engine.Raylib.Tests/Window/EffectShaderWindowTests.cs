/*
 * Draws six sprites in one window shot and checks pixels to prove that values set on a material
 * reach its effect program. Sprite builds each object and hands back its material, so the test
 * sets properties after creation but before SceneShot.Take, which steps and draws the player. The
 * pixel positions asserted at the end follow from the camera scale and the sprite positions, so
 * changing either moves them.
 */
using Engine.Maths;
using Engine.Render;
using Engine.Scene;

namespace Engine.Raylib.Tests.Window;

/// <summary>The effect programs on sprites over a black background, set through their materials' property bags.</summary>
[Collection(DisplayCollection.Name)]
public sealed class EffectShaderWindowTests(TestDisplay display) : IDisposable
{
    private const int Width = 400;
    private const int Height = 200;
    private readonly TempPlayer temp = new(Width, Height);

    [Fact]
    public void Hit_flash_dissolve_and_fade_change_what_the_sprite_shows()
    {
        // One world unit per 100 pixels; 80-pixel sprites centred at x 50, 150, 250 and 350.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 1;
        camera.ClearColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -10);

        var flash = Sprite(-1.5f, BuiltInShaders.HitFlash);
        flash.SetFloat("_IsHit", 1);
        flash.SetColor("_MainColor", new Color(1, 0, 1));
        // _IsHit stays unset here, so the white texture must show even though a flash colour is
        // given.
        var resting = Sprite(-0.5f, BuiltInShaders.HitFlash);
        resting.SetColor("_MainColor", new Color(1, 0, 1));
        Sprite(0.5f, BuiltInShaders.Dissolve).SetFloat("_Amount", 0.5f);
        Sprite(1.5f, BuiltInShaders.FadeAlpha).SetColor("_Color", new Color(1, 1, 1, 0.5f));
        // y 0.9 puts the centre at row 100 - 90 = 10. The sprite is cut by the top edge and ends
        // at row 50, clear of the faded one that starts at row 60.
        Sprite(1.5f, "Not/A/Shader", y: 0.9f);
        // Red | green, moved half a width: green comes first.
        Sprite(-1.5f, BuiltInShaders.UvScroll, y: 0.9f, new Texture(2, 1, [255, 0, 0, 255, 0, 255, 0, 255])).MainTextureOffset = new Vector2(0.5f, 0);

        var image = SceneShot.Take(display, temp, Width, Height);

        Assert.Equal(new DrawColor(255, 0, 255), image[50, 100]);
        Assert.Equal(DrawColor.White, image[150, 100]);
        var (cut, kept) = (0, 0);
        // Stays five pixels inside the dissolving sprite, which spans x 210 to 290 and y 60 to
        // 140, so its edges are not counted.
        for (var y = 65; y < 135; y++)
            for (var x = 215; x < 285; x++)
            {
                if (image[x, y] == DrawColor.Black) cut++;
                else if (image[x, y] == DrawColor.White) kept++;
            }
        Assert.InRange(cut / (double)(cut + kept), 0.35, 0.65);
        // No pixel may be half cut: all 4900 must be pure black or pure white.
        Assert.Equal(70 * 70, cut + kept);
        Assert.True(SceneShot.Near(new DrawColor(128, 128, 128), image[350, 100], 2), $"faded sprite {image[350, 100]}");
        Assert.Equal(DrawColor.White, image[350, 10]); // an unknown shader draws unlit
        // The sprite spans x 10 to 90, so x 30 samples u 0.25 + 0.5 = 0.75, green, while x 70
        // samples 1.25, which wraps to 0.25, red.
        Assert.Equal(new DrawColor(0, 255, 0), image[30, 15]);
        Assert.Equal(new DrawColor(255, 0, 0), image[70, 15]);
    }

    private static Material Sprite(float x, string shader, float y = 0, Texture? image = null)
    {
        image ??= new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var sprite = new SceneObject(shader).AddComponent<SpriteVisual>();
        // Scaling by the image width makes any image 0.8 units wide; the 2x1 one is then 0.4 units
        // high.
        sprite.Sprite = new Sprite(image, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit: image.Width / 0.8f);
        sprite.Material = new Material(shader);
        sprite.Transform.Position = new Vector3(x, y, 0);
        return sprite.Material;
    }

    public void Dispose() => temp.Dispose();
}
