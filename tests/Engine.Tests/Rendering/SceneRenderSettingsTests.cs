/*
 * Checks when a SceneRenderSettings component passes its values to World.RenderSettings: one left
 * at its defaults changes neither value compared, and an authored one takes effect on activation,
 * not on spawning.
 */
using Parade.Engine;

namespace Parade.Engine.Tests.Rendering;

public class SceneRenderSettingsTests
{
    [Fact]
    public void Authored_values_reach_the_world_when_the_component_becomes_active_and_defaults_change_nothing()
    {
        var world = new World(new WorldOptions { LogSink = new MemoryLogSink() });
        var before = new RenderSettings();
        new SceneObject("defaults", world).AddComponent<SceneRenderSettings>();
        Assert.Equal(before.SkyTopColor, world.RenderSettings.SkyTopColor);
        Assert.Equal(before.FogEnd, world.RenderSettings.FogEnd);

        var o = SceneObject.CreateDetached("authored");
        var s = o.AddComponent<SceneRenderSettings>();
        s.FogEnabled = true;
        s.FogEnd = 190f;
        s.AmbientColor = Color.FromHex("#8E96B8");
        // Deactivated before Spawn, the object enters the world with its component still inactive,
        // so FogEnabled stays false until SetActive(true) applies the three values.
        o.SetActive(false);
        world.Spawn(o);
        Assert.False(world.RenderSettings.FogEnabled);
        o.SetActive(true);
        Assert.True(world.RenderSettings.FogEnabled);
        Assert.Equal(190f, world.RenderSettings.FogEnd);
        Assert.Equal(Color.FromHex("#8E96B8"), world.RenderSettings.AmbientColor);
        world.Dispose();
    }
}
