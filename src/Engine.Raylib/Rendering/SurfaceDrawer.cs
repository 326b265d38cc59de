using Engine.Render;
using Raylib_cs;
using Material = Engine.Render.Material;
using Vector4 = Engine.Maths.Vector4;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One draw through one program: the batch is flushed before and after, so the uniforms set here (material
/// bag, camera, lighting, the visual's lightmap) are the ones its vertices are drawn with.
/// </summary>
internal sealed class SurfaceDrawer(TextureLookup textures)
{
    /// <summary>Draws what <paramref name="send"/> sends; <paramref name="mainTexture"/>, when given, wins over the material's (a sprite's own image).</summary>
    public void Draw(ShaderProgram? program, Material? material, Visual? visual, in CameraContext context, Action send, Texture? mainTexture = null)
    {
        Rlgl.DrawRenderBatchActive();
        if (program is null)
        {
            // Nothing compiled at all: raylib's own program still shows the shape.
            send();
            Rlgl.DrawRenderBatchActive();
            return;
        }

        Raylib_cs.Raylib.BeginShaderMode(program.Shader);
        SetScene(program, visual, context);
        var main = Apply(program, MaterialUniforms.Resolve(program.Definition, material), mainTexture);
        if (!program.Definition.WritesDepth) Rlgl.DisableDepthMask();
        Rlgl.SetTexture(main);
        send();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>Sets the resolved values; returns the main texture, which goes through rlgl's own texture slot.</summary>
    public uint Apply(ShaderProgram program, IReadOnlyList<UniformValue> values, Texture? mainTexture = null)
    {
        var main = Rlgl.GetTextureIdDefault();
        foreach (var value in values)
        {
            switch (value.Kind)
            {
                case ShaderPropertyKind.Float:
                    program.SetFloat(value.Uniform, value.Float);
                    break;
                case ShaderPropertyKind.Vector:
                    program.SetVector(value.Uniform, value.Vector);
                    break;
                case ShaderPropertyKind.Matrix:
                    program.SetMatrix(value.Uniform, value.Matrix);
                    break;
                case ShaderPropertyKind.Texture when value.Uniform == "texture0":
                    main = textures.Id(mainTexture ?? value.Texture, value.Fallback);
                    break;
                case ShaderPropertyKind.Texture:
                    program.SetTexture(value.Uniform, textures.Id(value.Texture, value.Fallback));
                    break;
            }
        }

        return main;
    }

    private void SetScene(ShaderProgram program, Visual? visual, in CameraContext context)
    {
        if (program.Definition.Pass != ShaderPass.Surface) return;
        var camera = context.Camera.Transform;
        program.SetVector("_CameraPosition", camera.Position);
        program.SetVector("_CameraForward", camera.Forward.Normalized);
        program.SetFloat("_Lit", program.Definition.Lit ? 1f : 0f);
        var light = context.Lighting;
        program.SetVector("_AmbientSky", light.AmbientSky);
        program.SetVector("_AmbientEquator", light.AmbientEquator);
        program.SetVector("_AmbientGround", light.AmbientGround);
        program.SetVector("_KeyLightDirection", FlatShading.TowardsLight);
        program.SetFloat("_KeyLightStrength", FlatShading.KeyStrength);
        program.SetInt("_FogMode", light.FogMode);
        program.SetVector("_FogColor", light.FogColor);
        program.SetFloat("_FogDensity", light.FogDensity);
        program.SetFloat("_FogStart", light.FogStart);
        program.SetFloat("_FogEnd", light.FogEnd);

        var lightmap = visual is null ? null : context.Scene.LightmapAt(visual.LightmapIndex)?.Color;
        program.SetFloat("_LightmapOn", lightmap is null ? 0f : 1f);
        if (lightmap is null) return;
        program.SetTexture("_Lightmap", textures.Id(lightmap));
        program.SetVector("_LightmapST", visual!.LightmapScaleOffset);
    }
}
