using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Draws one primitive mesh with the object's transform. The look comes from a material: the
/// renderer's own by default; <see cref="SharedMaterial"/> may point several renderers at one, and
/// <see cref="Material"/> (or any of the look properties below) then gives this renderer a copy first.
/// </summary>
public sealed class MeshRenderer : Component, IRenderSlot, IReusableComponent
{
    // Made when a look is first given or asked for: until then the renderer draws the default look,
    // and a scene of plain renderers keeps one object per renderer fewer for the collector.
    private Material? sharedMaterial;
    private bool ownsMaterial = true;

    /// <summary>What a renderer without a material of its own draws with; never handed out, so never changed.</summary>
    private static readonly Material DefaultLook = new();

    /// <summary>The material the draw reads: the renderer's, or the default look while it has none.</summary>
    internal Material DrawnMaterial => sharedMaterial ?? DefaultLook;

    private PrimitiveMesh mesh = PrimitiveMesh.Cube;
    private bool visible = true;

    public PrimitiveMesh Mesh
    {
        get => mesh;
        set
        {
            if (mesh == value) return;
            mesh = value;
            Listed?.MarkStale(this);
        }
    }

    /// <summary>Hidden renderers stay registered but are not drawn.</summary>
    public bool Visible
    {
        get => visible;
        set
        {
            if (visible == value) return;
            visible = value;
            Listed?.SetShown(this, value);
        }
    }

    /// <summary>The render list holding this renderer while it is enabled (it keeps the packed sphere).</summary>
    internal MeshRenderList? Listed;
    /// <summary>Whether <see cref="Listed"/> has queued this renderer's sphere to be worked out again (only the list holding a renderer queues it).</summary>
    internal bool Queued;
    /// <summary>Where in that list's queue.</summary>
    internal int StaleSlot;
    /// <summary>The next enabled renderer on the same transform, which tells them all when its pose goes stale.</summary>
    internal MeshRenderer? NextOnTransform;

    private void SetMaterial(Material m)
    {
        sharedMaterial = m;
        Listed?.SetMaterial(this, m);
    }

    /// <summary>The transform's world pose went stale.</summary>
    internal void PoseChanged() => Listed?.MarkStale(this);

    /// <summary>The material as assigned, possibly shared with other renderers; changing it changes them all.</summary>
    public Material SharedMaterial
    {
        get => sharedMaterial ?? OwnMaterial();
        set
        {
            SetMaterial(value ?? throw new ArgumentNullException(nameof(value), $"MeshRenderer on '{SceneObject?.Name}' needs a material."));
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: a shared one is copied on first access.</summary>
    public Material Material
    {
        get
        {
            if (sharedMaterial == null) return OwnMaterial();
            if (!ownsMaterial)
            {
                SetMaterial(new Material(sharedMaterial));
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            SetMaterial(value ?? throw new ArgumentNullException(nameof(value), $"MeshRenderer on '{SceneObject?.Name}' needs a material."));
            ownsMaterial = true;
        }
    }

    /// <summary>A material of the renderer's own, the default look, made now.</summary>
    private Material OwnMaterial()
    {
        var m = new Material();
        SetMaterial(m);
        ownsMaterial = true;
        return m;
    }

    // Look properties, so content can author a renderer without a separate material. Reading one
    // makes no material.
    public Color Color { get => DrawnMaterial.Color; set => Material.Color = value; }
    public Texture? Texture { get => DrawnMaterial.Texture; set => Material.Texture = value; }
    public string? TexturePath { get => DrawnMaterial.TexturePath; set => Material.TexturePath = value; }
    public Vector2 TextureOffset { get => DrawnMaterial.TextureOffset; set => Material.TextureOffset = value; }
    public Vector2 TextureScale { get => DrawnMaterial.TextureScale; set => Material.TextureScale = value; }
    public bool Transparent { get => DrawnMaterial.Transparent; set => Material.Transparent = value; }
    public bool Unlit { get => DrawnMaterial.Unlit; set => Material.Unlit = value; }
    public Color Emission { get => DrawnMaterial.Emission; set => Material.Emission = value; }
    public bool DoubleSided { get => DrawnMaterial.DoubleSided; set => Material.DoubleSided = value; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    /// <summary>
    /// The mesh's bounding sphere in world space (centre, radius), worked out from the world matrix.
    /// The render list keeps it packed by slot, worked out again only when the pose or the mesh
    /// changes, so the renderer keeps no copy of its own (a big scene's renderers are that much smaller).
    /// </summary>
    public Vector4 WorldSphere
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorld;
            var center = Vector3.Transform(PrimitiveBounds.Center(mesh), m);
            // The longest axis scales the sphere (a skewed or unevenly scaled mesh stays inside it).
            float s2 = MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared()));
            return new Vector4(center, PrimitiveBounds.Radius(mesh) * MathF.Sqrt(s2));
        }
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        // Its own material is reset in place; one it shared with others may still be theirs, so it
        // goes back to the default look.
        if (ownsMaterial) sharedMaterial?.ResetForReuse();
        else sharedMaterial = null;
        ownsMaterial = true;
        Mesh = PrimitiveMesh.Cube;
        Visible = true;
        ((IRenderSlot)this).RenderSlot = -1;
        // Out of every list by now (disabled before it was destroyed); only its last queue place is left.
        StaleSlot = 0;
        Queued = false;
    }

    protected override void OnEnabled() => World.Systems.Render?.Renderers.Add(this);
    protected override void OnDisabled() => World.Systems.Render?.Renderers.Remove(this);
}
