/*
 * Checks how renderers share, copy and default their materials, and how a material answers to
 * property names. The later tests cover the RenderSystem's lists of renderers, lights and debug
 * lines, and the blob shadow's fade. Objects made with new SceneObject join the world held in the
 * field, and the lists are read from that world's RenderSystem. Only the debug line test runs
 * frames; the others expect a change to show at once.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so none sees
    /// objects left by another, and Dispose ends the world after each one.
    /// </summary>
    private readonly World world = new(new WorldOptions { LogSink = new MemoryLogSink() });

    public void Dispose() => world.Dispose();

    [Fact]
    public void Shared_material_is_copied_on_first_access_to_material()
    {
        var shared = new Material(Color.Red) { Name = "Bar" };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Neither renderer has a copy yet, so a change to the shared material shows through both.
        shared.Color = Color.Blue;
        Assert.Equal(Color.Blue, a.Color);
        Assert.Equal(Color.Blue, b.Color);

        // The first read of Material puts a copy in the renderer. Later reads return that same
        // copy, and SharedMaterial now returns it too, so a's link to the shared material is gone.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        // Written to a's copy only: the shared material, and b which still uses it, keep a zero
        // offset.
        own.SetTextureOffset("_MainTex", new Vector2(0.85f, 0f));
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(Vector2.Zero, b.TextureOffset);

        // A look property on a sharing renderer also takes a copy first.
        b.Color = Color.Green;
        Assert.Equal(Color.Blue, shared.Color);
    }

    [Fact]
    public void Renderers_without_a_look_draw_the_default_until_one_is_asked_for_and_never_share_it()
    {
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        Assert.Equal(Color.White, a.Color);
        Assert.False(a.Transparent);

        // Each renderer's own material is made when it is asked for, and changing it changes no other.
        a.SharedMaterial.Color = Color.Red;
        b.Material.Emission = Color.Blue;
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.White, b.Color);
        Assert.Equal(Color.Black, a.Emission);
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        // Made after the other two were changed, so its white and black show that the default look
        // itself was not altered through them.
        var c = new SceneObject("C").AddComponent<MeshRenderer>();
        Assert.Equal(Color.White, c.Color);
        Assert.Equal(Color.Black, c.Emission);
        Assert.Same(c.Material, c.SharedMaterial);
    }

    [Theory]
    [InlineData("_MainTex", true)]
    [InlineData("_BaseMap", true)]
    [InlineData("_BumpMap", false)]
    public void Texture_offset_follows_the_texture_property_name(string name, bool applies)
    {
        // Two texture names lead to the one TextureOffset. Setting the offset under another name,
        // such as _BumpMap, leaves it at zero.
        var m = new Material();
        m.SetTextureOffset(name, new Vector2(0.5f, 0f));
        Assert.Equal(applies ? new Vector2(0.5f, 0f) : Vector2.Zero, m.TextureOffset);
    }

    [Fact]
    public void Colour_properties_are_known_by_name_and_unknown_ones_only_once_set()
    {
        var m = new Material(Color.Red);
        Assert.True(m.HasProperty("_Color"));
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.False(m.HasProperty("_ArrowColor"));

        // A colour set under a new name becomes known, is carried over by the copy constructor,
        // and leaves the main colour red.
        m.SetColor("_ArrowColor", Color.Yellow);
        Assert.True(m.HasProperty("_ArrowColor"));
        Assert.Equal(Color.Yellow, new Material(m).GetColor("_ArrowColor"));
        Assert.Equal(Color.Red, m.Color);
    }

    [Fact]
    public void Render_system_lists_follow_enable_disable_and_destroy()
    {
        var system = world.Systems.Get<RenderSystem>();
        var obj = new SceneObject("Thing");
        var r = obj.AddComponent<MeshRenderer>();
        obj.AddComponent<Light>();
        var other = new SceneObject("Other").AddComponent<MeshRenderer>();
        Assert.Equal(2, system.Renderers.Count);
        Assert.NotNull(system.MainLight);

        // Disabling takes r out of the list, and the other renderer moves down to index 0. Code
        // that holds an index across such a change would read the wrong renderer.
        r.Enabled = false;
        Assert.Equal(1, system.Renderers.Count);
        Assert.Same(other, system.Renderers[0]);
        r.Enabled = true;
        // Deactivating the object takes out its renderer and its light together, though both
        // components stay enabled.
        obj.SetActive(false);
        Assert.Equal(1, system.Renderers.Count);
        Assert.Null(system.MainLight);
        obj.SetActive(true);

        // No frame runs between Destroy and the check, so the list has to let go of the renderer
        // immediately.
        SceneObject.Destroy(obj);
        Assert.Equal(1, system.Renderers.Count);
        Assert.Same(other, system.Renderers[0]);
    }

    [Fact]
    public void Debug_lines_last_their_duration_and_zero_means_one_frame()
    {
        var host = new HeadlessHost(world, 0.1f);
        var system = world.Systems.Get<RenderSystem>();
        host.Step();
        // With steps of 0.1 s, the 0.35 s line is still there after three steps (0.3 s) and gone
        // after the fourth (0.4 s). The line without a duration is gone after the first.
        Debug.DrawLine(Vector3.Zero, Vector3.One, Color.Red, 0.35f);
        Debug.DrawLine(Vector3.Zero, Vector3.UnitX, Color.Green);
        Assert.Equal(2, system.DebugLines.Length);
        host.Step();
        Assert.Equal(1, system.DebugLines.Length);
        host.Step(2);
        Assert.Equal(1, system.DebugLines.Length);
        host.Step();
        Assert.Equal(0, system.DebugLines.Length);
    }

    [Fact]
    public void Blob_shadow_fades_and_widens_with_height()
    {
        var s = new SceneObject("Shadow").AddComponent<BlobShadow>();
        s.Radius = 1f;
        s.Opacity = 0.4f;
        s.FadeHeight = 4f;
        // The fade is linear: at height 2 of 4, half of 0.4 is left, 0.2. Above FadeHeight it
        // stays at 0 and does not turn negative. For the radius only growth is checked, not its
        // rate.
        Assert.Equal(0.4f, s.OpacityAt(0f), 4);
        Assert.Equal(0.2f, s.OpacityAt(2f), 4);
        Assert.Equal(0f, s.OpacityAt(5f), 4);
        Assert.True(s.RadiusAt(2f) > s.RadiusAt(0f));
    }
}
