using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// How a surface looks: tint colour, an optional texture with offset and scale, transparency,
/// lighting and emission. Several renderers may share one; <see cref="MeshRenderer.Material"/>
/// gives a renderer its own copy on first access.
/// Named properties follow the usual shader names: "_Color" (also "_BaseColor", "_TintColor"),
/// "_EmissionColor", and "_MainTex" (also "_BaseMap") for the texture, its offset and scale.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string EmissionProperty = "_EmissionColor";

    private Dictionary<string, Color>? extraColors;

    public Material() { }

    public Material(Color color) => Color = color;

    /// <summary>A copy of another material (the texture itself is shared, not copied).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        texture = source.texture;
        texturePath = source.texturePath;
        TextureLookupDone = source.TextureLookupDone;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        Transparent = source.Transparent;
        Unlit = source.Unlit;
        Emission = source.Emission;
        DoubleSided = source.DoubleSided;
        if (source.extraColors != null) extraColors = new Dictionary<string, Color>(source.extraColors);
    }

    /// <summary>The look of <c>new Material()</c> again, for a renderer reused by the next scene load.</summary>
    internal void ResetForReuse()
    {
        Name = "Material";
        Color = Color.White;
        texture = null;
        texturePath = null;
        TextureLookupDone = true;
        TextureOffset = Vector2.Zero;
        TextureScale = Vector2.One;
        Transparent = false;
        Unlit = false;
        Emission = Color.Black;
        DoubleSided = false;
        extraColors = null;
    }

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    private Texture? texture;
    private string? texturePath;

    public Texture? Texture
    {
        get => texture;
        set { texture = value; texturePath = value?.Path; TextureLookupDone = true; }
    }

    /// <summary>
    /// Resource path of the texture ("Textures/HealthBar"); the renderer loads it through the world's
    /// resources on first draw. Setting it replaces <see cref="Texture"/>.
    /// </summary>
    public string? TexturePath
    {
        get => texturePath;
        set { texturePath = string.IsNullOrEmpty(value) ? null : value; texture = null; TextureLookupDone = texturePath == null; }
    }

    /// <summary>Set once the renderer has tried to load <see cref="TexturePath"/>, so a missing file is looked up once.</summary>
    internal bool TextureLookupDone = true;

    /// <summary>Added to the texture coordinates (a texture of Repeat wrap scrolls).</summary>
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Alpha blended, drawn after every opaque object, farthest first.</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores lights: shows the colour (times the texture) as it is.</summary>
    public bool Unlit { get; set; }
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn from both sides (quads seen from behind, leaves, flags).</summary>
    public bool DoubleSided { get; set; }

    public bool HasProperty(string name) => IsColorName(name) || IsTextureName(name) || name == EmissionProperty
        || (extraColors != null && extraColors.ContainsKey(name));

    public Color GetColor(string name)
    {
        if (IsColorName(name)) return Color;
        if (name == EmissionProperty) return Emission;
        return extraColors != null && extraColors.TryGetValue(name, out var c) ? c : Color.Black;
    }

    /// <summary>Sets a colour property; an unknown name is kept (and then reported by <see cref="HasProperty"/>) but not drawn.</summary>
    public void SetColor(string name, Color value)
    {
        if (IsColorName(name)) Color = value;
        else if (name == EmissionProperty) Emission = value;
        else (extraColors ??= new Dictionary<string, Color>())[name] = value;
    }

    public Texture? GetTexture(string name) => IsTextureName(name) ? Texture : null;

    public void SetTexture(string name, Texture? value)
    {
        if (IsTextureName(name)) Texture = value;
    }

    public Vector2 GetTextureOffset(string name) => IsTextureName(name) ? TextureOffset : Vector2.Zero;

    /// <summary>Moves the texture of the named property ("_MainTex"); other names are ignored.</summary>
    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (IsTextureName(name)) TextureOffset = offset;
    }

    public Vector2 GetTextureScale(string name) => IsTextureName(name) ? TextureScale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (IsTextureName(name)) TextureScale = scale;
    }

    private static bool IsColorName(string name) => name is ColorProperty or "_BaseColor" or "_TintColor";
    private static bool IsTextureName(string name) => name is MainTexProperty or "_BaseMap";

    public override string ToString() => $"Material {Name}";
}
