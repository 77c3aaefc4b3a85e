/*
 * Checks the floating damage number, the timed removal of effect objects and the helpers that
 * format and spawn them. The frame tests use a world with a 0.1 s frame, whose first step is age
 * 0, so N steps reach age (N - 1) / 10. Expected colours, scales and positions are worked from
 * that age and from the values MakeNumber sets. The formatting tests call HitFeedback directly and
 * need no world, while the spawning test clones templates and steps once before reading the
 * result.
 */
using System.Numerics;
using Parade.Engine;
using Parade.Game.Sandbox;

namespace Parade.Game.Tests.Sandbox;

public sealed class HitNumberTests
{
    /// <summary>
    /// Builds a number at height 1 and scale 0.1 with two text children, so the expectations below
    /// depend on these values. Changing the speed, fade times, size or lifespan here means
    /// reworking the numbers in both tests that call it.
    /// </summary>
    private static (Hit Hit, TextMesh Yellow, TextMesh Black) MakeNumber(SandboxTestWorld w)
    {
        var root = w.Object("HitNumber", new Vector3(0, 1, 0));
        root.Transform.LocalScale = new Vector3(0.1f);
        var yellow = w.Object("Yellow", parent: root).AddComponent<TextMesh>();
        yellow.Color = new Color(1, 1, 0);
        var black = w.Object("Black", parent: root).AddComponent<TextMesh>();
        black.Color = new Color(0, 0, 0);
        var hit = root.AddComponent<Hit>();
        hit.yellow = yellow;
        hit.black = black;
        hit.lifespan = 2.5f;
        hit.fadeTime = 1f;
        hit.fadeSpeed = 0.5f;
        hit.maxSize = 1f;
        hit.speed = 2f;
        hit.text = "7";
        return (hit, yellow, black);
    }

    /// <summary>
    /// The expected alphas fit (2 - age) / 0.5: age 1.2 gives 1.6, age 1.5 gives 1 and age 2 gives
    /// 0. The first row shows that alpha is not capped at 1 while fading.
    /// </summary>
    [Theory]
    [InlineData(12, 1.6f)]
    [InlineData(15, 1.0f)]
    [InlineData(20, 0f)]
    public void Number_fades_after_the_fade_time(int tenths, float alpha)
    {
        using var w = new SandboxTestWorld(frameTime: 0.1f);
        var (hit, yellow, black) = MakeNumber(w);

        w.Host.Step(tenths + 1);   // frame 0 starts the clock at 0

        Assert.Equal(tenths / 10f, hit.currentTime, 1e-4f);
        Assert.Equal(alpha, yellow.Color.A, 1e-3f);
        Assert.Equal(alpha, black.Color.A, 1e-3f);
        // Fading must touch alpha alone, so the yellow stays as MakeNumber set it.
        Assert.Equal((1f, 1f, 0f), (yellow.Color.R, yellow.Color.G, yellow.Color.B));
    }

    [Fact]
    public void Number_rises_grows_to_its_size_shows_its_text_and_dies_after_its_lifespan()
    {
        using var w = new SandboxTestWorld(frameTime: 0.1f);
        // The number turns toward the main camera, so one with that tag has to exist before the
        // first step.
        var camera = w.Object("Camera", new Vector3(0, 1, -10));
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var (hit, yellow, black) = MakeNumber(w);

        w.Host.Step(3);   // ages 0, 0.1, 0.2
        Assert.Equal(0.63f, hit.Transform.LocalScale.X, 1e-4f);
        // Height is 1 plus speed 2 times age 0.2, which is 1.4.
        Assert.Equal(1.4f, hit.Transform.Position.Y, 1e-4f);
        Assert.Equal(("7", "7"), (yellow.Text, black.Text));
        // Turned to the camera: its forward points at it.
        Assert.True(Vector3.Dot(hit.Transform.Forward, Vector3.Normalize(camera.Transform.Position - hit.Transform.Position)) > 0.999f);

        w.Host.Step(3);   // the scale passes 1 at age 0.4 and stays
        // Growth of 0.3 a frame fits both checks: 0.63, 0.93, 1.23. The last step overshoots
        // maxSize 1 and is kept, not cut back to 1.
        Assert.Equal(1.23f, hit.Transform.LocalScale.X, 1e-4f);

        // The steps so far add up to 25, and two more make 27. Ages 2.4 and 2.6 straddle the
        // lifespan of 2.5, so rounding in the summed time cannot flip the result.
        w.Host.Step(19);  // age 2.4
        Assert.False(hit.SceneObject.IsDestroyed);
        w.Host.Step(2);   // age 2.6
        Assert.True(hit.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Spawned_effect_object_dies_after_its_lifespan()
    {
        using var w = new SandboxTestWorld(frameTime: 0.1f);
        var kill = w.Object("Effect").AddComponent<killSceneObject>();
        // 0.45 lies between the frames at 0.4 and 0.5, which keeps the test clear of float
        // rounding.
        kill.lifespan = 0.45f;

        w.Host.Step(5);   // time 0.4: not past yet
        Assert.False(kill.SceneObject.IsDestroyed);
        w.Host.Step();
        Assert.True(kill.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 7.5 gives 8 but 6.5 gives 6. The last row also demands a
    /// plain 0, without the minus sign that a negative zero would print.
    /// </summary>
    [Theory]
    [InlineData(7.5f, "8")]
    [InlineData(6.5f, "6")]
    [InlineData(7.4f, "7")]
    [InlineData(-0.4f, "0")]
    public void Player_hits_show_the_damage_rounded_half_to_even(float damage, string text) =>
        Assert.Equal(text, HitFeedback.Rounded(damage));

    /// <summary>
    /// The sign is dropped and the fraction cut, so -3.5 becomes 3 and 0.9 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7.8f, "7")]
    [InlineData(-3.5f, "3")]
    [InlineData(0.9f, "0")]
    public void Enemy_hits_show_the_absolute_damage_truncated(float damage, string text) =>
        Assert.Equal(text, HitFeedback.Truncated(damage));

    [Fact]
    public void Feedback_spawns_an_active_number_and_an_effect_pushed_toward_the_camera()
    {
        using var w = new SandboxTestWorld(withResources: true);
        // The template is inactive and sets yellow but not black, so this also covers a number
        // with one text.
        var number = w.Template("HitNumber", """
            { "name": "HitNumber", "active": false, "rotation": [0, 45, 0],
              "components": [ { "type": "Hit", "lifespan": 2, "yellow": { "ref": "Yellow" } } ],
              "children": [ { "name": "Yellow", "components": [ { "type": "TextMesh" } ] } ] }
            """);
        var effect = w.Template("Spark", """{ "name": "Spark", "active": false }""");

        var hit = HitFeedback.ShowNumber(number, new Vector3(1, 1.6f, 2), "12")!;
        var spark = HitFeedback.ShowEffect(effect, new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, -10))!;
        w.Host.Step();

        Assert.True(hit.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 1.6f, 2), hit.Transform.Position);
        Assert.Equal("12", hit.yellow!.Text);
        Assert.True(spark.ActiveInHierarchy);
        // The camera is 10 units away along -z and the effect moves 2 of them, from z 0 to z -2.
        Assert.Equal(new Vector3(0, 1.5f, -2), spark.Transform.Position);
        // A missing template yields null instead of an exception.
        Assert.Null(HitFeedback.ShowNumber(null, Vector3.Zero, "1"));
    }
}
