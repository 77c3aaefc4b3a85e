/*
 * Checks how Stats reacts when other code changes its health field. Stats compares health with
 * currentHealth in each frame, and a drop fires the Pain trigger and moves the bar, a rise is
 * capped at the starting value, and zero or less ends in death. The tests therefore write health,
 * step the host once and read the animator, the bar material and the enabled flags. MakeFighter
 * has already run one frame, so the starting health is recorded before a test touches it.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class StatsTests
{
    /// <summary>
    /// No state has a transition, so nothing consumes Pain and it stays set until a test resets it.
    /// </summary>
    private const string FighterController = """
        { "parameters": [ { "name": "Pain", "type": "trigger" }, { "name": "Death", "type": "int" } ],
          "layers": [ { "name": "Base", "defaultState": "Idle", "states": [ { "name": "Idle", "loop": true } ] } ] }
        """;

    /// <summary>
    /// The order matters, because the tests compare positions in this array: 0 above the upper
    /// limit, 1 between the limits, 2 below the lower one.
    /// </summary>
    private static readonly Texture[] BarTextures =
    {
        new("healthy", 4, 4), new("hurt", 4, 4), new("critical", 4, 4),
    };

    private sealed class Fighter
    {
        public required Stats Stats;
        public required Animator Animator;
        public required MeshRenderer Bar;
        public required BoxCollider Body;
        public Material Material => Stats.healthMat!;
        /// <summary>
        /// Gives -1 when the material holds a texture from outside the array, which fails the
        /// comparison instead of throwing.
        /// </summary>
        public int Texture => Array.IndexOf(BarTextures, Material.GetTexture("_MainTex"));
        public float Offset => Material.GetTextureOffset("_MainTex").X;
        public bool Pain => Animator.GetBool("Pain");
    }

    private static Fighter MakeFighter(SandboxTestWorld w, float health = 100f)
    {
        var root = w.Object("Fighter");
        var animator = w.Animator(w.Object("Model", parent: root), FighterController);
        var body = w.Box("Body", Vector3.Zero, Vector3.One, parent: root);
        var bar = w.Object("Bar", new Vector3(0, 2, 0), root).AddComponent<MeshRenderer>();
        var stats = root.AddComponent<Stats>();
        stats.health = health;
        stats.healthBar = bar;
        stats.healthTextures = BarTextures;
        // This frame makes the given health the maximum and the baseline. Without it, a value set
        // by the test would count as the starting health and cause no pain.
        w.Host.Step();
        return new Fighter { Stats = stats, Animator = animator, Bar = bar, Body = body };
    }

    /// <summary>
    /// The offset is 0.5 + health / 200, so 70 gives 0.85 and 0.5 gives 0.5025. Both texture
    /// limits, 65 and 35, are strict.
    /// </summary>
    [Theory]
    [InlineData(70f, 0, 0.85f)]   // 70 is not below 65
    [InlineData(64f, 1, 0.82f)]
    [InlineData(35f, 1, 0.675f)]  // 35 is not below 35
    [InlineData(30f, 2, 0.65f)]
    [InlineData(0.5f, 2, 0.5025f)]
    public void Damage_sets_pain_and_the_bar_texture_and_offset(float health, int texture, float offset)
    {
        using var w = new SandboxTestWorld();
        var f = MakeFighter(w);

        f.Stats.health = health;
        w.Host.Step();

        Assert.True(f.Pain);
        Assert.Equal(texture, f.Texture);
        Assert.Equal(offset, f.Offset, 1e-4f);
        Assert.Equal(health, f.Stats.currentHealth);
        // The bar must draw with the very material that Stats changes, or the new texture and
        // offset would not show.
        Assert.Same(f.Bar.SharedMaterial, f.Stats.healthMat);
    }

    [Fact]
    public void Two_hits_walk_the_bar_down_and_unchanged_health_sets_no_pain()
    {
        using var w = new SandboxTestWorld();
        var f = MakeFighter(w);
        Assert.False(f.Pain);
        w.Host.Step(3);
        Assert.False(f.Pain);

        f.Stats.health -= 30f;
        w.Host.Step();
        Assert.Equal((0, 0.85f), (f.Texture, f.Offset));
        // Clears the trigger left by the first hit, so the later check can pass only through the
        // second.
        f.Animator.ResetTrigger("Pain");

        f.Stats.health -= 40f;
        w.Host.Step();
        Assert.True(f.Pain);
        Assert.Equal(2, f.Texture);
        // 100 - 30 - 40 leaves 30, and 0.5 + 30 / 200 is 0.65.
        Assert.Equal(0.65f, f.Offset, 1e-5f);
    }

    [Fact]
    public void Overheal_is_clamped_and_resets_the_bar_without_pain()
    {
        using var w = new SandboxTestWorld();
        var f = MakeFighter(w);
        f.Stats.health = 50f;
        w.Host.Step();
        f.Animator.ResetTrigger("Pain");

        f.Stats.health += 80f;
        w.Host.Step();

        // 50 + 80 makes 130, cut to the starting 100; the bar then shows offset 0.5 + 100 / 200 =
        // 1.
        Assert.Equal(100f, f.Stats.health);
        Assert.Equal(100f, f.Stats.currentHealth);
        Assert.Equal((0, 1f), (f.Texture, f.Offset));
        Assert.False(f.Pain);
    }

    [Fact]
    public void Reaching_zero_kills_for_good()
    {
        using var w = new SandboxTestWorld();
        var f = MakeFighter(w);

        f.Stats.health = 0f;
        w.Host.Step();

        Assert.True(f.Pain);
        Assert.InRange(f.Animator.GetInteger("Death"), 1, 3);
        Assert.False(f.Stats.Enabled);
        Assert.False(f.Body.Enabled);
        Assert.False(f.Bar.Visible);

        f.Animator.ResetTrigger("Pain");
        // Stats has disabled itself, so new health is not processed: no pain, no revival, and
        // currentHealth stays 0.
        f.Stats.health = 200f;
        w.Host.Step();
        Assert.False(f.Pain);
        Assert.Equal(0f, f.Stats.currentHealth);
    }

    [Fact]
    public void Death_variants_are_one_two_and_three()
    {
        var seen = new HashSet<int>();
        // The variant is drawn at random from the world's seed. One fighter per seed, 40 in all,
        // makes it repeatable and gives all three values a chance to appear.
        for (int seed = 0; seed < 40; seed++)
        {
            using var w = new SandboxTestWorld(seed: seed);
            var f = MakeFighter(w);
            f.Stats.health = -5f;
            w.Host.Step();
            seen.Add(f.Animator.GetInteger("Death"));
        }
        Assert.Equal(new[] { 1, 2, 3 }, seen.Order());
    }

    [Fact]
    public void Missing_bar_is_reported_and_pain_and_death_still_work()
    {
        using var w = new SandboxTestWorld();
        var root = w.Object("Fighter");
        // The animator is on the same object as Stats here, not on a child as in MakeFighter, so
        // both places are covered.
        var animator = w.Animator(root, FighterController);
        var stats = root.AddComponent<Stats>();
        stats.health = 10f;
        w.Host.Step();
        Assert.True(w.Log.Contains("Stats on 'Fighter': healthBar is missing"));

        // The drop from 10 to 5 causes pain and the next to 0 causes death, both without a bar to
        // update.
        stats.health = 5f;
        w.Host.Step();
        stats.health = 0f;
        w.Host.Step();

        Assert.True(animator.GetBool("Pain"));
        Assert.InRange(animator.GetInteger("Death"), 1, 3);
        Assert.Empty(w.Log.Messages(LogLevel.Exception));
    }
}
