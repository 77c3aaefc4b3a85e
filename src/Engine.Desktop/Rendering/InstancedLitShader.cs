using System.Numerics;
using Raylib_cs;

namespace Parade.Engine.Desktop;

/// <summary>
/// The scene's surface shader in its instanced form: many meshes of one look per draw call, each
/// instance bringing its transform and colour. Uniform values live in the program, so unchanged ones
/// are never sent again; the bound texture is raylib's shared state and is re-bound after each <see cref="Begin"/>.
/// </summary>
internal sealed unsafe class InstancedLitShader : IDisposable
{
    private readonly int locScreenTint, locViewProjection, locTexTransform, locLightDir, locLightColor, locSky, locGround, locEmission, locFlags, locView, locFog, locFogRange;
    private Vector4 texTransform = new(float.NaN);
    private Vector3 emission = new(float.NaN);
    private Vector4 flags = new(float.NaN);
    private uint boundTexture;
    private Matrix4x4 viewProjection;
    private bool viewProjectionSent;
    private FrameValues pendingFrame;
    private FrameValues sentFrame;
    private bool frameDirty, frameSent;

    public InstancedLitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(LitShaderSource.InstancedVertex, LitShaderSource.Fragment);
        locViewProjection = Raylib.GetShaderLocation(Shader, "viewProjection");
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
        locScreenTint = Raylib.GetShaderLocation(Shader, "screenTint");
        Attributes = new MeshAttributes(
            Raylib.GetShaderLocationAttrib(Shader, "vertexPosition"),
            Raylib.GetShaderLocationAttrib(Shader, "vertexNormal"),
            Raylib.GetShaderLocationAttrib(Shader, "vertexTexCoord"),
            Raylib.GetShaderLocationAttrib(Shader, "instanceTransform"));
        if (IsValid)
        {
            // The tint comes with each instance; the material colour stays white.
            Rlgl.EnableShader(Shader.Id);
            Set(Raylib.GetShaderLocation(Shader, "colDiffuse"), Vector4.One);
            Rlgl.DisableShader();
        }
    }

    public Shader Shader { get; }
    public MeshAttributes Attributes { get; }
    public bool IsValid => Shader.Id > 0 && Shader.Id != Rlgl.GetShaderIdDefault() && Attributes.InstanceTransform >= 0 && Attributes.Position >= 0;

    /// <summary>Binds the program for the draws that follow, seen through raylib's current view and projection.</summary>
    public void Begin()
    {
        Rlgl.EnableShader(Shader.Id);
        var viewProjectionValue = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        if (!viewProjectionSent || viewProjectionValue != viewProjection)
        {
            viewProjection = viewProjectionValue;
            viewProjectionSent = true;
            Rlgl.SetUniformMatrix(locViewProjection, viewProjectionValue);
        }
        if (frameDirty) SendFrame();
        boundTexture = uint.MaxValue;
    }

    /// <summary>
    /// Per-frame values: light (GL space), ambient, camera and fog. They reach the program at the next
    /// <see cref="Begin"/>, and only those that changed since they were last sent.
    /// </summary>
    public void SetFrame(Vector3 lightDirectionGl, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 viewPositionGl, Vector4 fogColor, Vector2 fogRange, Vector4 screenTint = default)
    {
        var next = new FrameValues(lightDirectionGl, lightColor, skyAmbient, groundAmbient, viewPositionGl, fogColor, fogRange, screenTint);
        if (next.Equals(pendingFrame)) return;
        pendingFrame = next;
        frameDirty = true;
    }

    private void SendFrame()
    {
        frameDirty = false;
        var f = pendingFrame;
        // A first send has nothing to compare with: every value goes.
        bool all = !frameSent;
        if (all || f.LightDirection != sentFrame.LightDirection) Set(locLightDir, f.LightDirection);
        if (all || f.LightColor != sentFrame.LightColor) Set(locLightColor, f.LightColor);
        if (all || f.SkyAmbient != sentFrame.SkyAmbient) Set(locSky, f.SkyAmbient);
        if (all || f.GroundAmbient != sentFrame.GroundAmbient) Set(locGround, f.GroundAmbient);
        if (all || f.ViewPosition != sentFrame.ViewPosition) Set(locView, f.ViewPosition);
        if (all || f.FogColor != sentFrame.FogColor) Set(locFog, f.FogColor);
        if (all || f.FogRange != sentFrame.FogRange) Set(locFogRange, f.FogRange);
        if (all || f.ScreenTint != sentFrame.ScreenTint) Set(locScreenTint, f.ScreenTint);
        sentFrame = f;
        frameSent = true;
    }

    /// <summary>The look of the next draws; unchanged values are not sent again.</summary>
    public void SetSurface(uint textureId, Vector4 texTransformValue, Vector3 emissionValue, Vector4 flagsValue)
    {
        if (textureId != boundTexture)
        {
            boundTexture = textureId;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
        }
        if (texTransformValue != texTransform) { texTransform = texTransformValue; Set(locTexTransform, texTransformValue); }
        if (emissionValue != emission) { emission = emissionValue; Set(locEmission, emissionValue); }
        if (flagsValue != flags) { flags = flagsValue; Set(locFlags, flagsValue); }
    }

    /// <summary>Gives the GL state back to raylib's batch.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private readonly record struct FrameValues(Vector3 LightDirection, Vector3 LightColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 ViewPosition, Vector4 FogColor, Vector2 FogRange, Vector4 ScreenTint);

    private static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    private static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    private static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public void Dispose()
    {
        if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
