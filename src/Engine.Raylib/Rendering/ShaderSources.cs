/*
 * Holds GLSL text that ShaderProgram.Compile pairs up: the shared vertex stage plus the fragment
 * source named by a ShaderDefinition. The scene programs are built by putting the common block in
 * front of a short main, so a change to one of its helpers reaches them all, while the projector
 * and image programs stand alone and repeat the vertical flip themselves. SurfaceDrawer fills the
 * uniforms by name before each draw. ShaderProgram skips a name it can't locate without an error,
 * so a uniform renamed here must be renamed in the C# code too, or it silently keeps its old
 * value.
 */
namespace Engine.Raylib.Rendering;

/// <summary>
/// Our GLSL 330 programs. Every one shares the vertex stage: vertices arrive in world space (or image pixels
/// for full-screen passes) and the camera's matrix is rlgl's mvp. Texture coordinates count from the bottom
/// while every texture the backend holds keeps its top row at v = 0, so all sampling goes through one flip.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The input names and mvp are the ones raylib looks for by default when it loads a program, so
    /// renaming them would cut the vertex data off. No model matrix is applied: painters such as
    /// SpritePainter transform positions and normals before sending them, and fog and the projector
    /// rely on fragWorld being that same world position. The out names must match the fragment
    /// stages' inputs.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>What every scene surface shares: main texture and tint, lightmap or ambient plus key light, fog.</summary>
    private const string SurfaceCommon = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _MainTex_ST;

        uniform vec3 _CameraPosition;
        uniform vec3 _CameraForward;
        uniform float _Lit;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientEquator;
        uniform vec3 _AmbientGround;
        uniform vec3 _KeyLightDirection;
        uniform float _KeyLightStrength;
        uniform int _FogMode;
        uniform vec3 _FogColor;
        uniform float _FogDensity;
        uniform float _FogStart;
        uniform float _FogEnd;
        uniform float _LightmapOn;
        uniform sampler2D _Lightmap;
        uniform vec4 _LightmapST;

        vec4 sampleImage(sampler2D image, vec2 uv) { return texture(image, vec2(uv.x, 1.0 - uv.y)); }

        vec2 mainUv() { return fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw; }

        vec4 baseColor() { return sampleImage(texture0, mainUv()) * fragColor * _Color; }

        // Both sides of a face are lit alike: the normal is turned towards the camera.
        vec3 facingNormal()
        {
            vec3 n = dot(fragNormal, fragNormal) < 1e-12 ? -_CameraForward : normalize(fragNormal);
            return dot(n, _CameraForward) > 0.0 ? -n : n;
        }

        // Mirrors SceneLighting.AmbientFor: equator to sky upwards, equator to ground downwards.
        vec3 ambientFor(vec3 n)
        {
            float up = clamp(n.y, -1.0, 1.0);
            return up >= 0.0 ? mix(_AmbientEquator, _AmbientSky, up) : mix(_AmbientEquator, _AmbientGround, -up);
        }

        vec3 lightSurface(vec3 rgb)
        {
            if (_LightmapOn > 0.5) return rgb * sampleImage(_Lightmap, fragTexCoord * _LightmapST.xy + _LightmapST.zw).rgb;
            if (_Lit < 0.5) return rgb;
            vec3 n = facingNormal();
            return rgb * (ambientFor(n) + _KeyLightStrength * abs(dot(n, _KeyLightDirection)));
        }

        // Mirrors SceneLighting.FogVisibility over the distance along the camera's view.
        float fogVisibility(float d)
        {
            if (_FogMode == 0) return 1.0;
            d = max(0.0, d);
            float f;
            if (_FogMode == 1) f = _FogEnd > _FogStart ? (_FogEnd - d) / (_FogEnd - _FogStart) : (d < _FogEnd ? 1.0 : 0.0);
            else if (_FogMode == 2) f = exp(-_FogDensity * d);
            else { float k = _FogDensity * d; f = exp(-k * k); }
            return clamp(f, 0.0, 1.0);
        }

        vec3 applyFog(vec3 rgb)
        {
            rgb = clamp(rgb, 0.0, 1.0);
            float d = dot(fragWorld - _CameraPosition, _CameraForward);
            return mix(_FogColor, rgb, fogVisibility(d));
        }

        vec4 finish(vec4 c) { return vec4(applyFog(lightSurface(c.rgb)), clamp(c.a, 0.0, 1.0)); }

        """;

    /// <summary>
    /// Colour goes through lighting first and fog second, so the fog colour itself is never lit. A
    /// lightmap replaces ambient and key light whatever _Lit says, and unlit surfaces still get
    /// fog. With linear fog from 10 to 30, a point 15 ahead has visibility (30 - 15) / 20 = 0.75:
    /// three quarters surface, one quarter fog colour. Fog leaves alpha alone.
    /// </summary>
    public const string Surface = SurfaceCommon + """
        void main() { finalColor = finish(baseColor()); }
        """;

    /// <summary>
    /// The rim grows as the normal turns away from the camera's forward axis: facing it gives 0,
    /// side-on gives 1, and a dot of 0.5 with _RimPower 2 gives 0.5 squared, 0.25. The 0.01 floor
    /// keeps the exponent positive, since pow(0, 0) is undefined in GLSL. A vertex without a normal
    /// counts as facing the camera, so it gets no rim. The glow is added after lighting, so shade
    /// doesn't dim it, and before fog, which clamps the sum and fades it with distance.
    /// </summary>
    public const string RimLight = SurfaceCommon + """
        uniform float _AllPower;
        uniform vec4 _RimColor;
        uniform float _RimPower;
        void main()
        {
            vec4 c = baseColor();
            vec3 n = facingNormal();
            float edge = pow(1.0 - clamp(abs(dot(n, _CameraForward)), 0.0, 1.0), max(_RimPower, 0.01));
            vec3 lit = lightSurface(c.rgb) + _RimColor.rgb * edge * max(_AllPower, 0.0);
            finalColor = vec4(applyFog(lit), clamp(c.a, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// The flash colour is mixed in after lighting, so it shows at full strength in shade yet still
    /// fades into fog. _IsHit at 0.25 keeps three quarters of the lit colour; 1 replaces it
    /// entirely. Alpha comes from the base colour alone, so _MainColor's alpha has no effect, and
    /// the usual tint remains _Color.
    /// </summary>
    public const string HitFlash = SurfaceCommon + """
        uniform float _IsHit;
        uniform vec4 _MainColor;
        void main()
        {
            vec4 c = baseColor();
            vec3 lit = mix(lightSurface(c.rgb), _MainColor.rgb, clamp(_IsHit, 0.0, 1.0));
            finalColor = vec4(applyFog(lit), clamp(c.a, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Noise is read at the main texture's coordinates, so the holes tile and scroll with it. The
    /// test is strict: at _Amount 0 nothing is cut, at 0.3 a texel of 0.3 stays while 0.29 goes,
    /// and at 1 only full red survives. Discarded pixels write no depth either, so what lies behind
    /// shows through.
    /// </summary>
    public const string Dissolve = SurfaceCommon + """
        uniform float _Amount;
        uniform sampler2D _NoiseTex;
        void main()
        {
            if (sampleImage(_NoiseTex, mainUv()).r < _Amount) discard;
            finalColor = finish(baseColor());
        }
        """;

    /// <summary>Darkens what it covers where the projected texture has alpha, in the colour of "_Color".</summary>
    public const string ProjectorShadow = """
        #version 330
        in vec3 fragWorld;
        out vec4 finalColor;
        uniform sampler2D _ShadowTex;
        uniform mat4 ShadowMatrix;
        uniform vec4 _Color;
        void main()
        {
            vec4 clip = ShadowMatrix * vec4(fragWorld, 1.0);
            if (clip.w <= 1e-6) discard;
            vec3 ndc = clip.xyz / clip.w;
            if (any(greaterThan(abs(ndc), vec3(1.0)))) discard;
            vec2 uv = ndc.xy * 0.5 + 0.5;
            float shadow = texture(_ShadowTex, vec2(uv.x, 1.0 - uv.y)).a * _Color.a;
            finalColor = vec4(_Color.rgb, clamp(shadow, 0.0, 1.0));
        }
        """;

    /// <summary>An image unchanged (the copy step of image effects).</summary>
    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main() { finalColor = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor; }
        """;

    /// <summary>
    /// A round opening centred on the image: radius "_Value" as a share of the image diagonal, its edge
    /// softened inwards over "_Value2", black outside. 0 is closed; 0.5 and more shows the whole image.
    /// </summary>
    public const string CircleWipe = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float _Value;
        uniform float _Value2;
        uniform vec4 _ScreenSize;
        void main()
        {
            vec4 c = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y));
            vec2 size = max(_ScreenSize.xy, vec2(1.0));
            float d = length((fragTexCoord - 0.5) * size) / length(size);
            float open = 1.0 - smoothstep(_Value - max(_Value2, 1e-4), _Value, d);
            finalColor = vec4(c.rgb * open, 1.0);
        }
        """;
}
