using Engine.Maths;
using Engine.Render;

namespace Engine.Raylib.Rendering;

/// <summary>What every draw of one camera pass shares: the camera, where it lands, and the frame's lighting.</summary>
internal readonly record struct CameraContext(Camera Camera, ViewProjection View, Matrix4x4 ToClip, bool IntoTexture, SceneLighting Scene, LightingUniforms Lighting);
