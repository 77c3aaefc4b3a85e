using RlTexture2D = Raylib_cs.Texture2D;
using RlMaterial = Raylib_cs.Material;
using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The scene's surface shader: hemispheric ambient plus one directional light with a soft wrap,
/// colour tint, texture with offset and scale, emission, optional fog and alpha. Raylib binds
/// mvp, matModel, matNormal, colDiffuse and texture0 by name; the rest are set here, and only when
/// they change, so a frame of similar objects costs little beyond the draw calls.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 emission;
        uniform vec4 surfaceFlags;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPosition - fragPosition;
            if (surfaceFlags.y > 0.5 && dot(n, toView) < 0.0) n = -n;
            vec3 color;
            if (surfaceFlags.x > 0.5)
            {
                color = base.rgb;
            }
            else
            {
                // Wrapped diffuse keeps the shadow side soft; the hemisphere tints it from sky and ground.
                float ndl = dot(n, -lightDirection);
                float diffuse = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
                vec3 h = normalize(-lightDirection + normalize(toView));
                float spec = pow(max(dot(n, h), 0.0), 24.0) * 0.12 * step(0.0, ndl);
                color = base.rgb * (ambient + lightColor * (diffuse * 0.58)) + lightColor * spec;
            }
            color += emission;
            if (fogColor.a > 0.5)
            {
                float f = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }
            float alpha = surfaceFlags.z > 0.5 ? base.a : 1.0;
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly int locTexTransform, locLightDir, locLightColor, locSky, locGround, locEmission, locFlags, locView, locFog, locFogRange;
    private Vector4 texTransform = new(float.NaN);
    private Vector3 emission = new(float.NaN);
    private Vector4 flags = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, PassProfile.Skipped("fragcheap") ? "#version 330\nin vec3 fragNormal; uniform vec4 colDiffuse; uniform vec3 lightDirection; out vec4 finalColor; void main(){ finalColor = vec4(colDiffuse.rgb * (0.5 + 0.5*dot(fragNormal, -lightDirection)), 1.0); }" : FragmentSource);
        locTexTransform = Raylib.GetShaderLocation(Shader, "texTransform");
        locLightDir = Raylib.GetShaderLocation(Shader, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        locSky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        locGround = Raylib.GetShaderLocation(Shader, "groundAmbient");
        locEmission = Raylib.GetShaderLocation(Shader, "emission");
        locFlags = Raylib.GetShaderLocation(Shader, "surfaceFlags");
        locView = Raylib.GetShaderLocation(Shader, "viewPosition");
        locFog = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    /// <summary>The one raylib material every lit draw goes through; its colour and texture change per draw.</summary>
    public RlMaterial Material;
    public bool IsValid => Shader.Id > 0 && locLightDir >= 0;

    /// <summary>Per-frame values: light (GL space), ambient, camera and fog.</summary>
    public void SetFrame(Vector3 lightDirectionGl, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 viewPositionGl, Vector4 fogColor, Vector2 fogRange)
    {
        Set(locLightDir, lightDirectionGl);
        Set(locLightColor, lightColor);
        Set(locSky, skyAmbient);
        Set(locGround, groundAmbient);
        Set(locView, viewPositionGl);
        Set(locFog, fogColor);
        Set(locFogRange, fogRange);
    }

    /// <summary>Per-draw values; unchanged ones are not sent again.</summary>
    public void SetSurface(Raylib_cs.Color tint, RlTexture2D texture, Vector4 texTransformValue, Vector3 emissionValue, Vector4 flagsValue)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if (texTransformValue != texTransform) { texTransform = texTransformValue; Set(locTexTransform, texTransformValue); }
        if (emissionValue != emission) { emission = emissionValue; Set(locEmission, emissionValue); }
        if (flagsValue != flags) { flags = flagsValue; Set(locFlags, flagsValue); }
    }

    /// <summary>Forgets what was sent (another shader may have been bound in between).</summary>
    public void ResetCache()
    {
        texTransform = new Vector4(float.NaN);
        emission = new Vector3(float.NaN);
        flags = new Vector4(float.NaN);
    }

    private void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }
    private void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    private void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4); }

    public void Dispose()
    {
        // The material's shader is ours; unloading the material would unload it too.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
