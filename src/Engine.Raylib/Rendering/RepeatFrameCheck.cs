using Engine.Gui;
using Engine.Maths;
using Engine.Render;
using Engine.UI;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Tells whether a frame would draw exactly what the last drawn frame did, so the window can keep showing that
/// one instead of drawing and presenting it again. It compares the frame's draw lists by value: the cameras
/// (placement, lens, viewport, clear), the scene's labels, the UI stage's commands (with the version of each
/// image), the GUI commands, the stage scale and the screen size. A scene that draws anything else (sprites,
/// meshes, particles, a material, hand-made renders, render targets, camera listeners or image effects) may
/// change without any of that changing, so such a frame always counts as new.
/// </summary>
public sealed class RepeatFrameCheck
{
    private readonly Frame last = new();
    private readonly Frame next = new();
    private bool known;

    /// <summary>
    /// True when the frame repeats the last one this check let through; otherwise the frame becomes the last one
    /// (the caller is to draw it).
    /// </summary>
    public bool Repeats(RenderList scene, IReadOnlyList<UIDrawCommand> stageCommands, float stageScale, IReadOnlyList<GuiCommand> guiCommands, int screenWidth, int screenHeight)
    {
        var comparable = next.Take(scene, stageCommands, stageScale, guiCommands, screenWidth, screenHeight);
        if (comparable && known && next.SameAs(last)) return true;
        known = comparable;
        last.CopyFrom(next);
        return false;
    }

    /// <summary>The next frame is drawn whatever it holds (the window was resized, uncovered, refocused...).</summary>
    public void Forget() => known = false;

    private sealed class Frame
    {
        private readonly List<CameraView> cameras = [];
        private readonly List<Label> labels = [];
        private readonly List<StageStep> stage = [];
        private readonly List<GuiCommand> gui = [];
        private (float Scale, int Width, int Height) screen;

        /// <summary>Records the frame; false when it holds something that cannot be compared.</summary>
        public bool Take(RenderList scene, IReadOnlyList<UIDrawCommand> stageCommands, float stageScale, IReadOnlyList<GuiCommand> guiCommands, int width, int height)
        {
            cameras.Clear();
            labels.Clear();
            stage.Clear();
            gui.Clear();
            screen = (stageScale, width, height);
            if (scene.ManualRenders.Count > 0) return false;
            foreach (var camera in scene.Cameras)
            {
                if (camera.TargetTexture is not null || CameraPass.Live<ICameraListener>(camera).Length > 0 || CameraPass.Live<IImageEffect>(camera).Length > 0)
                    return false;
                cameras.Add(new CameraView(camera, camera.ClearMode, camera.ClearColor, camera.Viewport, camera.CullingMask, camera.Projection,
                    new Vector4(camera.FieldOfView, camera.OrthographicSize, camera.NearClip, camera.FarClip),
                    camera.Transform.Position, camera.Transform.Rotation, camera.ProjectionMatrix, camera.WorldToCameraMatrix));
            }

            foreach (var visual in scene.Visuals)
            {
                if (visual is not TextVisual { Material: null } text) return false;
                labels.Add(new Label(text, text.Text, text.FontSize, text.Color, text.Alignment, text.Transform.LocalToWorld,
                    text.SceneObject.Layer, text.SortingLayer, text.SortingOrder));
            }

            foreach (var c in stageCommands)
                stage.Add(new StageStep(c, c.Texture?.Version ?? 0, c.Texture?.Rgba, c.Texture?.Width ?? 0, c.Texture?.Height ?? 0));
            gui.AddRange(guiCommands);
            return true;
        }

        public bool SameAs(Frame other) => screen == other.screen && cameras.SequenceEqual(other.cameras) && labels.SequenceEqual(other.labels)
            && stage.SequenceEqual(other.stage) && gui.SequenceEqual(other.gui);

        public void CopyFrom(Frame other)
        {
            screen = other.screen;
            Copy(other.cameras, cameras);
            Copy(other.labels, labels);
            Copy(other.stage, stage);
            Copy(other.gui, gui);
        }

        private static void Copy<T>(List<T> from, List<T> to)
        {
            to.Clear();
            to.AddRange(from);
        }
    }

    private readonly record struct CameraView(Camera Camera, ClearMode Mode, Color Color, Rect Viewport, int CullingMask, Projection Projection,
        Vector4 Lens, Vector3 Position, Quaternion Rotation, Matrix4x4 ProjectionMatrix, Matrix4x4 ViewMatrix);

    private readonly record struct Label(TextVisual Visual, string Text, int FontSize, Color Color, TextAlign Alignment, Matrix4x4 Placement,
        int Layer, string SortingLayer, int SortingOrder);

    private readonly record struct StageStep(UIDrawCommand Command, int TextureVersion, byte[]? Pixels, int TextureWidth, int TextureHeight);
}
