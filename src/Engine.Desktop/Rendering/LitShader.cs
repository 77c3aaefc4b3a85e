using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The scene's surface shader (see <see cref="LitShaderSource"/>) for one mesh per raylib DrawMesh
/// call, the tint in colDiffuse. Raylib binds mvp, matModel, matNormal, colDiffuse and texture0 by
/// name; the rest are set here, and only when they change. The scene itself draws through
/// <see cref="InstancedLitShader"/>; this form is the plain-raylib baseline the render benchmark measures against.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int locTexTransform, locLightDir, locLightColor, locSky, locGround, locEmission, locFlags, locView, locFog, locFogRange;
    private Vector4 texTransform = new(float.NaN);
    private Vector3 emission = new(float.NaN);
    private Vector4 flags = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.SingleVertex, LitShaderSource.Fragment);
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
    public void SetSurface(Raylib_cs.Color tint, Texture2D texture, Vector4 texTransformValue, Vector3 emissionValue, Vector4 flagsValue)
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
