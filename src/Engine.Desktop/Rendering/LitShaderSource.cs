/*
 * Supplies the GLSL 330 text for two programs, each pairing one of the vertex stages with the
 * shared fragment stage. The stages meet by name: both vertex stages write fragPosition,
 * fragTexCoord, fragNormal and fragTint, so a change to one of these has to be made in all three
 * strings. Position and normal cross over in world space, where the fragment stage lights them
 * before it applies emission, fog and the screen tint.
 */
namespace Parade.Engine.Desktop;

/// <summary>
/// GLSL of the scene's surface shader: hemispheric ambient plus one directional light with a soft
/// wrap, colour tint, texture with offset and scale, emission, optional fog and alpha. One fragment
/// stage serves two vertex stages: one mesh per draw (raylib's mvp, matModel, matNormal) and
/// instanced (a transform per instance whose unused bottom row carries the instance's colour).
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// Scale applies to the texture coordinate before the offset: 0.5 with scale 2 and offset 0.25
    /// gives 1.25. The white fragTint leaves the colour to colDiffuse, and w = 0 keeps any
    /// translation out of the normal.
    /// </summary>
    public const string SingleVertex = """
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
        out vec4 fragTint;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTint = vec4(1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The tint must be read before the bottom row is reset, and the reset must precede the
    /// multiplication, or the colour would leak into world.w and distort the projection. A
    /// mirroring transform has a negative determinant, which turns the cofactor normals round;
    /// handedness turns them back. With scale (-1, 1, 1), normal (0, 1, 0) becomes (0, -1, 0), then
    /// (0, 1, 0) again.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 viewProjection;
        uniform vec4 texTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            // An affine transform's bottom row is always (0, 0, 0, 1): it carries the colour instead.
            fragTint = vec4(m[0].w, m[1].w, m[2].w, m[3].w);
            m[0].w = 0.0; m[1].w = 0.0; m[2].w = 0.0; m[3].w = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // The cofactor matrix is the inverse transpose times the determinant: right for any scale.
            mat3 a = mat3(m);
            vec3 c0 = cross(a[1], a[2]);
            mat3 cofactor = mat3(c0, cross(a[2], a[0]), cross(a[0], a[1]));
            float handedness = dot(a[0], c0) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * handedness;
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// In surfaceFlags, x above 0.5 skips lighting, y turns normals towards the viewer, and z lets
    /// base alpha through instead of 1. lightDirection points the way the light travels and is not
    /// normalized here, so it must arrive at unit length. The wrap maps ndl -0.3 to 0, 0 to about
    /// 0.23 and 1 to 1. Fog covers emission and unlit surfaces too: range (10, 30) at distance 20
    /// mixes half, and the 0.001 floor prevents division by zero when both ends are equal.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragTint;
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
        uniform vec4 screenTint;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 base = texel * colDiffuse * fragTint;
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
                float specular = pow(max(dot(n, h), 0.0), 24.0) * 0.12 * step(0.0, ndl);
                color = base.rgb * (ambient + lightColor * (diffuse * 0.58)) + lightColor * specular;
            }
            color += emission;
            if (fogColor.a > 0.5)
            {
                float f = clamp((length(toView) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f);
            }
            // A dim over the whole picture, folded in here rather than blended over it (see SceneTint).
            color = mix(color, screenTint.rgb, screenTint.a);
            float alpha = surfaceFlags.z > 0.5 ? base.a : 1.0;
            finalColor = vec4(color, alpha);
        }
        """;
}
