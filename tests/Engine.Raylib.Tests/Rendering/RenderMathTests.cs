/*
 * Checks the projection from world to screen and the texture coordinates of sprites with points
 * whose answers can be worked out by hand. Camera tests set up a camera, take a ViewProjection for
 * a given screen size and project points with TryToScreen, which returns false for points behind
 * the camera. ViewProjection.For is called anew after each change to a camera. Screen positions
 * count from the top left, while viewports and sprite rectangles count from the bottom left.
 */
using Engine.Maths;
using Engine.Raylib.Rendering;
using Engine.Render;
using Engine.Scene;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>Where cameras put world points and which part of a texture a sprite shows: the maths the window draws with.</summary>
public sealed class RenderMathTests : IDisposable
{
    private readonly TempPlayer temp = new(320, 200);

    /// <summary>
    /// A size of 1 shows two world units over the 200 pixels, so one unit is 100 pixels and x = 1.6
    /// lands at 160 + 160 = 320. The top half is only 100 pixels high, so a unit is 50 there and y
    /// = -1 falls on its lower edge, 100.
    /// </summary>
    public static TheoryData<string, float, float, float, float> OrthographicPoints => new()
    {
        // viewport, world x, world y -> screen x, y (top-left origin)
        { "full", 0, 0, 160, 100 },
        { "full", 0, 1, 160, 0 },
        { "full", 1.6f, -1, 320, 200 },
        { "right half", 0, 0, 240, 100 },
        { "top half", 0, 0, 160, 50 },
        { "top half", 0, -1, 160, 100 },
    };

    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void Orthographic_camera_maps_world_units_into_its_viewport(string viewport, float x, float y, float screenX, float screenY)
    {
        var camera = MakeCamera(Projection.Orthographic);
        camera.OrthographicSize = 1;
        camera.Viewport = viewport switch
        {
            "right half" => new Rect(0.5f, 0, 0.5f, 1),
            "top half" => new Rect(0, 0.5f, 1, 0.5f),
            _ => new Rect(0, 0, 1, 1),
        };
        var view = ViewProjection.For(camera, 320, 200);

        Assert.True(view.TryToScreen(new Vector3(x, y, 0), out var screen));
        Assert.Equal(screenX, screen.X, 0.01f);
        Assert.Equal(screenY, screen.Y, 0.01f);
    }

    [Fact]
    public void Perspective_camera_divides_by_distance_and_rejects_points_behind_it()
    {
        var camera = MakeCamera(Projection.Perspective);
        camera.FieldOfView = 90;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var view = ViewProjection.For(camera, 200, 200);

        Assert.True(view.TryToScreen(new Vector3(0, 0, 5), out var centre));
        // Anything straight ahead lands in the middle, whatever its distance.
        Assert.Equal((100f, 100f), (centre.X, centre.Y));
        // At 90 degrees a point as far up as it is ahead lands on the top edge.
        Assert.True(view.TryToScreen(new Vector3(0, 4, -6), out var edge));
        Assert.Equal(0f, edge.Y, 0.01f);
        // The point is 2 to the side and 4 ahead, half of what fits at 90 degrees, so it lands
        // halfway from the middle to the right edge: 100 + 50.
        Assert.True(view.TryToScreen(new Vector3(2, 0, -6), out var half));
        Assert.Equal(150f, half.X, 0.01f);
        // One unit behind the camera, which stands at z = -10 and looks towards positive z.
        Assert.False(view.TryToScreen(new Vector3(0, 0, -11), out _));
    }

    [Fact]
    public void Camera_turned_round_sees_the_other_way()
    {
        var camera = MakeCamera(Projection.Perspective);
        // Half a turn about the vertical axis from the origin, so the camera now looks towards
        // negative z.
        camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        var view = ViewProjection.For(camera, 200, 200);

        Assert.False(view.TryToScreen(new Vector3(0, 0, 5), out _));
        Assert.True(view.TryToScreen(new Vector3(1, 0, -5), out var left));
        Assert.True(left.X < 100, "a point to the world's right is on the left of a camera looking back");
    }

    /// <summary>
    /// The expected values are left, right, top and bottom. The lower left quarter of a 4 by 4
    /// texture covers rows 0 to 2 from the bottom, which is 0.5 to 1 from the top. A flip swaps the
    /// two ends of its own axis and leaves the other alone.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, bool, SpriteUv> Uvs => new()
    {
        // Rects count rows from the bottom; uv rows from the top.
        { 0, 0, 4, 4, false, false, new SpriteUv(0, 1, 0, 1) },
        { 0, 0, 2, 2, false, false, new SpriteUv(0, 0.5f, 0.5f, 1) },
        { 2, 2, 2, 2, false, false, new SpriteUv(0.5f, 1, 0, 0.5f) },
        { 0, 0, 2, 2, true, false, new SpriteUv(0.5f, 0, 0.5f, 1) },
        { 0, 0, 2, 2, false, true, new SpriteUv(0, 0.5f, 1, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Uvs))]
    public void Sprite_rectangles_become_texture_coordinates(float x, float y, float w, float h, bool flipX, bool flipY, SpriteUv expected)
    {
        var sprite = new Sprite(new Texture(4, 4), new Rect(x, y, w, h), new Vector2(0.5f, 0.5f));
        Assert.Equal(expected, SpriteUv.Of(sprite, flipX, flipY));
    }

    [Theory]
    [InlineData(Projection.Orthographic)]
    [InlineData(Projection.Perspective)]
    public void Matrices_set_on_the_camera_by_hand_are_what_it_draws_with(Projection projection)
    {
        var camera = MakeCamera(projection);
        camera.OrthographicSize = 1;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var point = new Vector3(0.5f, 0.25f, 0);
        // Taken before any matrix is set, as the reference for the mirrored and reset results.
        Assert.True(ViewProjection.For(camera, 320, 200).TryToScreen(point, out var plain));

        // A mirror: the same projection turned round its vertical axis.
        camera.ProjectionMatrix = camera.ProjectionMatrix * Projections.Scale(new Vector3(-1, 1, 1));
        Assert.True(ViewProjection.For(camera, 320, 200).TryToScreen(point, out var mirrored));
        // Undone before the view matrix is set, so the next result shows the effect of the view
        // alone.
        camera.ResetProjectionMatrix();
        // A view from x = 0.5, the point's own x, so the point must land in the middle column,
        // 160, though the camera's transform has not moved.
        camera.WorldToCameraMatrix = Projections.View(Matrix4x4.TRS(new Vector3(0.5f, 0, -10), Quaternion.Identity, Vector3.One));
        Assert.True(ViewProjection.For(camera, 320, 200).TryToScreen(point, out var moved));
        camera.ResetWorldToCameraMatrix();
        Assert.True(ViewProjection.For(camera, 320, 200).TryToScreen(point, out var reset));

        // Mirroring about the middle turns x into 320 - x and leaves y as it was.
        Assert.Equal(320 - plain.X, mirrored.X, 0.01f);
        Assert.Equal(plain.Y, mirrored.Y, 0.01f);
        Assert.Equal(160, moved.X, 0.01f);
        // After both resets the camera follows its transform and settings again, down to the exact
        // same numbers.
        Assert.Equal(plain, reset);
    }

    private static Camera MakeCamera(Projection projection)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Projection = projection;
        return camera;
    }

    public void Dispose() => temp.Dispose();
}
