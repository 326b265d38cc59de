/*
 * Turns a frame's render list into raylib draw calls. Draw sends the list's cameras to DrawCamera,
 * which picks the destination and, when effects apply, a chain of scratch images; DrawView then
 * clears, draws the visible visuals and finally lays projectors over them. One RenderMode is
 * shared by all these passes: world shapes enter it with the camera's matrix, while text leaves it
 * to draw in pixels. EndFrame has to follow Draw once a frame, as it ages the scratch images and
 * frees the stale ones.
 */
using Engine.Maths;
using Engine.Particles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Raylib_cs;
using Color = Engine.Maths.Color;
using Material = Engine.Render.Material;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws a frame's render list. Cameras that draw into render targets go first, then the cameras asked to
/// draw by hand, so the screen cameras after them can sample this frame's images. Each camera clears its
/// viewport and draws what it sees in world space through our programs; a camera with image effects draws
/// into a scratch image that then goes through each effect's material on its way to its destination.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>The material colour that tints sprites, text and meshes.</summary>
    public const string ColorProperty = "_Color";

    private readonly TextPainter text;
    private readonly RenderMode mode = new();
    private readonly RenderTargetCache targets = new();
    private readonly TextureLookup lookup;
    private readonly ShaderLibrary shaders = new();
    private readonly SurfaceDrawer drawer;
    private readonly ImagePass images;
    /// <summary>
    /// Cameras and projectors already warned about, compared by reference. Nothing is taken out, so
    /// a fault that recurs every frame is logged once per object.
    /// </summary>
    private readonly HashSet<object> reported = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Needs an open window, because the ShaderLibrary field compiles its programs during
    /// construction. The lookup must exist before the drawer, and the drawer before the image pass,
    /// since each is handed on.
    /// </summary>
    public SceneRenderer(TextPainter text, TextureCache textures)
    {
        this.text = text;
        lookup = new TextureLookup(textures, targets);
        drawer = new SurfaceDrawer(lookup);
        images = new ImagePass(shaders, drawer);
    }

    public void Draw(RenderList list, SceneLighting lighting, int screenWidth, int screenHeight)
    {
        // Draws whatever was queued before this call while the matrices and framebuffer it was
        // meant for are still set.
        Rlgl.DrawRenderBatchActive();
        var light = LightingUniforms.From(lighting);
        foreach (var camera in list.Cameras)
        {
            if (camera.TargetTexture is { } target) DrawCamera(list, camera, target, null, lighting, light, screenWidth, screenHeight);
        }

        foreach (var request in list.ManualRenders)
        {
            if (request.Target is not null) DrawCamera(list, request.Camera, request.Target, request.PostProcess, lighting, light, screenWidth, screenHeight);
        }

        // Waits until the texture passes have ended, so that it clears the screen and not a
        // target. Parts of the screen no camera covers stay black.
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var camera in list.Cameras)
        {
            if (camera.TargetTexture is null) DrawCamera(list, camera, null, null, lighting, light, screenWidth, screenHeight);
        }

        foreach (var request in list.ManualRenders)
        {
            if (request.Target is null) DrawCamera(list, request.Camera, null, request.PostProcess, lighting, light, screenWidth, screenHeight);
        }
    }

    /// <summary>Frees GPU images of released render targets; call once a frame after drawing.</summary>
    public void EndFrame() => targets.EndFrame();

    /// <summary>
    /// Releases GPU objects, so the window must still be open. The text painter came from the
    /// caller and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        shaders.Dispose();
        lookup.Dispose();
        targets.Dispose();
    }

    /// <summary>
    /// Draws one camera into a target's framebuffer, or onto the screen when the target is null.
    /// The viewport is worked out against the size of whichever was chosen.
    /// </summary>
    private void DrawCamera(RenderList list, Camera camera, Texture? target, Material? postProcess, SceneLighting scene, LightingUniforms light, int screenWidth, int screenHeight)
    {
        RenderTexture2D? destination = null;
        if (target is not null)
        {
            destination = RenderTarget.Of(target) is { } rt ? targets.Get(rt) : null;
            if (destination is null)
            {
                if (reported.Add(camera)) Log.Warning($"Camera '{camera.Name}' draws into a texture that is not a live render target; it draws nothing.");
                return;
            }
        }

        int width = destination?.Texture.Width ?? screenWidth, height = destination?.Texture.Height ?? screenHeight;
        var view = ViewProjection.For(camera, width, height);
        if (!view.IsDrawable) return;
        var into = view.TopLeftRect;
        int pixelWidth = (int)MathF.Round(into.Width), pixelHeight = (int)MathF.Round(into.Height);
        // A hand-made render's own material asks for a scratch image even where the device reports
        // no image effects; that switch only decides whether the camera's own effects do.
        var effects = postProcess is not null || (RenderDevice.SupportsImageEffects && CameraPass.Live<IImageEffect>(camera).Length > 0);
        var scratch = effects ? targets.Scratch(pixelWidth, pixelHeight, 0) : null;

        // Scratch gives null for a viewport that rounds to less than one pixel or when the GPU
        // cannot make the image. The camera is then drawn straight to its destination and its
        // effects are skipped.
        if (scratch is not { } source)
        {
            if (destination is { } d) ImageSurface.Begin(d);
            // Listeners may change the camera's matrices before the draw, so its placement is taken inside.
            CameraPass.Run(camera, pixelWidth, pixelHeight, () => DrawView(list, Context(camera, ViewProjection.For(camera, width, height), destination is not null, scene, light)));
            if (destination is not null) ImageSurface.End();
            return;
        }

        // The camera fills a scratch image of its viewport's size; the effects then carry it to the destination.
        ImageSurface.Begin(source);
        // Scratch images are reused by size and slot, so an earlier image would show through
        // wherever the camera itself does not clear colour.
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var steps = CameraPass.Run(camera, pixelWidth, pixelHeight,
            () => DrawView(list, Context(camera, ViewProjection.Filling(camera, pixelWidth, pixelHeight), true, scene, light))).ToList();
        ImageSurface.End();
        if (postProcess is not null) steps.Add(postProcess);
        // With no step left the image must still reach the destination; a null step carries it
        // there without a material, and steps[^1] below relies on the list not being empty.
        if (steps.Count == 0) steps.Add(null);

        var current = source;
        // Runs all steps but the last, swapping two scratch slots so that no step reads the image
        // it writes. With three steps, the first reads slot 0 and writes 1, the second reads 1 and
        // writes 0, and the last reads 0. If a slot cannot be made, the remaining middle steps are
        // dropped but the last still runs.
        for (var i = 0; i < steps.Count - 1; i++)
        {
            if (targets.Scratch(pixelWidth, pixelHeight, 1 - i % 2) is not { } next) break;
            ImageSurface.Begin(next);
            images.Draw(current.Texture.Id, steps[i], new Rect(0, 0, pixelWidth, pixelHeight));
            ImageSurface.End();
            current = next;
        }

        if (destination is { } final) ImageSurface.Begin(final);
        images.Draw(current.Texture.Id, steps[^1], into);
        if (destination is not null) ImageSurface.End();
    }

    /// <summary>
    /// The flip is multiplied on the left, so it acts on clip space after the projection. The
    /// scratch path passes true even when the image ends up on the screen.
    /// </summary>
    private static CameraContext Context(Camera camera, ViewProjection view, bool intoTexture, SceneLighting scene, LightingUniforms light) =>
        new(camera, view, intoTexture ? ImageSurface.FlipY * view.ToClip : view.ToClip, intoTexture, scene, light);

    private void DrawView(RenderList list, CameraContext context)
    {
        var camera = context.Camera;
        // Set before Clear, so that clearing stays within this camera's viewport.
        ImageSurface.Clip(context.View.TopLeftRect, context.IntoTexture);
        Clear(camera);
        // Shows both sides of flat shapes. The vertical flip for textures also reverses triangle
        // winding, so culling would keep the wrong faces there.
        Rlgl.DisableBackfaceCulling();
        var visuals = list.VisibleTo(camera).ToList();
        foreach (var visual in visuals) DrawVisual(visual, context);
        // A second pass, because a projector draws over surfaces that must already be in place.
        foreach (var visual in visuals)
        {
            if (visual is TextureProjector projector) DrawProjector(projector, visuals, context);
        }

        // Flushes world shapes still queued while culling is off and the clip holds; the lines
        // after it undo both.
        mode.LeaveWorld();
        Rlgl.EnableBackfaceCulling();
        ImageSurface.EndClip();
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearMode)
        {
            case ClearMode.Color:
                var (r, g, b, a) = camera.ClearColor.ToBytes();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
                break;
            // ClearScreenBuffers wipes colour and depth together, so masking the colour writes
            // leaves only depth cleared. The mask must be restored or later drawing would be
            // invisible.
            case ClearMode.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Picks mode, program and painter by the visual's kind. Visuals matching no case are passed
    /// over, such as a sprite with zero PixelsPerUnit or a mesh visual without a mesh. EnterWorld
    /// flushes and reloads the matrix each time, so shapes of two visuals never share a batch.
    /// </summary>
    private void DrawVisual(Visual visual, in CameraContext context)
    {
        switch (visual)
        {
            case TextVisual label:
                mode.LeaveWorld();
                DrawText(label, context.Camera, context.View);
                break;
            case SpriteVisual { Sprite: { PixelsPerUnit: > 0 } sprite } spriteVisual:
                mode.EnterWorld(context.ToClip);
                // Unknown shader names fall back to the Sprite program, not Unlit, which would
                // write depth.
                var spriteProgram = shaders.For(visual.Material?.ShaderName ?? BuiltInShaders.Sprite, unlit: BuiltInShaders.Sprite);
                drawer.Draw(spriteProgram, visual.Material, visual, context, () => SpritePainter.Draw(spriteVisual, sprite), sprite.Texture);
                break;
            case MeshVisual { Mesh: { } mesh }:
                mode.EnterWorld(context.ToClip);
                var meshProgram = shaders.For(visual.Material?.ShaderName ?? BuiltInShaders.Standard);
                drawer.Draw(meshProgram, visual.Material, visual, context, () => MeshPainter.Draw(mesh, visual.Transform.LocalToWorld));
                break;
            case ParticleVisual { Emitter: { } emitter }:
                mode.EnterWorld(context.ToClip);
                // Copied to a local because a lambda cannot capture an in parameter.
                var camera = context.Camera;
                var particleProgram = shaders.For(visual.Material?.ShaderName ?? BuiltInShaders.Sprite, unlit: BuiltInShaders.Sprite);
                drawer.Draw(particleProgram, visual.Material, visual, context, () => BillboardPainter.Draw(emitter, camera));
                break;
        }
    }

    /// <summary>Draws the surfaces the projector covers again, through its material.</summary>
    private void DrawProjector(TextureProjector projector, List<Visual> visuals, in CameraContext context)
    {
        if (projector.Material is not { } material) return;
        // Uses Exact because a fallback program would repaint the surfaces unlit instead of
        // projecting onto them.
        if (shaders.Exact(material.ShaderName) is not { Definition.Pass: ShaderPass.Projector } program)
        {
            if (reported.Add(projector)) Log.Warning($"Projector '{projector.Name}' uses shader '{material.ShaderName}', which is not a projector shader; it projects nothing.");
            return;
        }

        mode.EnterWorld(context.ToClip);
        foreach (var visual in visuals)
        {
            if ((projector.IgnoreLayers & Layers.Mask(visual.SceneObject.Layer)) != 0) continue;
            // Only meshes and sprites receive projections; text and particles are left as they
            // are.
            switch (visual)
            {
                case MeshVisual { Mesh: { } mesh }:
                    drawer.Draw(program, material, null, context, () => MeshPainter.Draw(mesh, visual.Transform.LocalToWorld));
                    break;
                case SpriteVisual { Sprite: { PixelsPerUnit: > 0 } sprite } spriteVisual:
                    drawer.Draw(program, material, null, context, () => SpritePainter.Draw(spriteVisual, sprite));
                    break;
            }
        }
    }

    private void DrawText(TextVisual visual, Camera camera, ViewProjection view)
    {
        if (visual.Text.Length == 0 || visual.FontSize <= 0) return;
        var anchorWorld = visual.Transform.Position;
        // A font size of 100 is one world unit at scale 1, so size 50 at a Y scale of 2 also gives
        // 1. Projecting the anchor and a point that far along the camera's up axis turns this into
        // pixels, so text faces the viewer whatever its own rotation.
        var worldHeight = visual.FontSize / 100f * MathF.Abs(visual.Transform.LossyScale.Y);
        if (!view.TryToScreen(anchorWorld, out var anchor) || !view.TryToScreen(anchorWorld + camera.Transform.Up * worldHeight, out var top)) return;
        var pixels = (top - anchor).Length;
        if (pixels < 1) return;
        var lines = TextPainter.SplitLines(visual.Text);
        var block = text.MeasureBlock(lines, pixels, out var widths);
        var origin = TextPlacement.AroundAnchor(visual.Alignment, anchor, block);
        text.DrawBlock(lines, widths, origin, block.X, pixels, visual.Alignment, Multiply(visual.Color, BaseColor(visual.Material)));
    }

    /// <summary>The material's main colour, white when there is none.</summary>
    private static Color BaseColor(Material? material) =>
        material is not null && material.Colors.TryGetValue(ColorProperty, out var c) ? c : Color.White;

    /// <summary>
    /// Multiplies channel by channel, alpha included: two alphas of 0.5 give 0.25.
    /// </summary>
    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
