using System.Numerics;
using System.Reflection;
using System.Text;
using Parade.Engine;
using Parade.Game.DevTools;
using Parade.Game.Ingame;

namespace Parade.Game.Tests.Ingame;

/// <summary>
/// A reload takes the objects the unload left instead of new ones; the scene it builds must be the
/// one a fresh load builds: the same objects with the same values, the same hooks run and the same
/// random draws.
/// </summary>
public class ReloadTests
{
    /// <summary>A run to the result panel (steering through items, so companions join), then a click on the panel's button: the next frame reloads.</summary>
    private static void PlayToResultAndClickNext(RunnerWorld w)
    {
        w.Step(3);
        w.Start();
        float x = 270f, dir = 1f;
        w.World.Input.SetPointer(new Vector2(x, 700));
        w.World.Input.SetMouseButton(MouseButton.Left, true);
        for (int i = 0; i < 60 * 60 && w.State == InGameState.Play; i++)
        {
            x += dir * 4f;
            if (x > 420f || x < 120f) dir = -dir;
            w.World.Input.SetPointer(new Vector2(x, 700));
            w.Step();
        }
        w.World.Input.SetMouseButton(MouseButton.Left, false);
        Assert.True(w.Host.StepUntil(() => w.FindButton("NextButton") != null || w.FindButton("RetryButton") != null, 60 * 10), "a result panel shows");
        w.Click(w.FindButton("NextButton") != null ? "NextButton" : "RetryButton");
    }

    /// <summary>What one game shows from the reload on: the dump at the load frame, then a second run frame by frame, then the dump again.</summary>
    private sealed record Recording(string LoadDump, List<StateSample> Frames, string EndDump, int Reused);

    /// <summary>
    /// One game at a time: the runner's managers are the current game's (a static instance each), so
    /// two games stepped in turn would read each other's.
    /// </summary>
    private static Recording Record(bool reuse)
    {
        using var w = new RunnerWorld(seed: 7);
        w.World.ReuseUnloadedObjects = reuse;
        PlayToResultAndClickNext(w);
        var before = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        Collect(w.World, before);
        w.Step();
        var loadDump = Dump(w.World);
        var frames = new List<StateSample> { StateSample.Of(w.World) };
        var after = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        Collect(w.World, after);
        after.IntersectWith(before);

        w.Start();
        for (int f = 0; f < 600; f++)
        {
            w.World.Input.SetPointer(new Vector2(270 + 150 * MathF.Sin(f * 0.05f), 700));
            w.World.Input.SetMouseButton(MouseButton.Left, f % 200 < 150);
            w.Step();
            frames.Add(StateSample.Of(w.World));
        }
        return new Recording(loadDump, frames, Dump(w.World), after.Count);
    }

    [Fact]
    public void A_reload_that_reuses_the_unloaded_objects_plays_exactly_as_one_that_builds_new_ones()
    {
        var building = Record(reuse: false);
        var reusing = Record(reuse: true);
        Assert.Equal(0, building.Reused);
        Assert.True(reusing.Reused > 500, $"the reload reused {reusing.Reused} objects");
        SameDump(building.LoadDump, reusing.LoadDump);
        for (int f = 0; f < building.Frames.Count; f++)
            SameSample(building.Frames[f], reusing.Frames[f], f == 0 ? "the load frame" : $"frame {f} of the second run");
        SameDump(building.EndDump, reusing.EndDump);
    }

    [Fact]
    public void A_reload_builds_the_scene_a_fresh_game_builds_with_the_same_random_draws()
    {
        using var reloaded = new RunnerWorld(seed: 3, storedStage: 2);
        PlayToResultAndClickNext(reloaded);
        // The stored stage may have moved on: the fresh game starts from the one the reload starts.
        var s0 = StateSample.Of(reloaded.World);
        reloaded.Step();
        var s1 = StateSample.Of(reloaded.World);

        using var fresh = new RunnerWorld(seed: 3, storedStage: reloaded.StoredStage, load: false);
        // A world's first frame advances no time: the load comes in its second, with a frame's time as the reload's.
        fresh.Step();
        // Its streams drawn as far as the reloaded game's were, so the load's draws give the same numbers.
        for (long i = 0; i < s0.Gameplay; i++) fresh.World.Random.Next();
        for (long i = 0; i < s0.Effects; i++) fresh.World.EffectsRandom.Next();
        var f0 = StateSample.Of(fresh.World);
        var op = fresh.World.LoadScene(GameSetup.FirstScene);
        fresh.Step();
        Assert.True(op.Succeeded);
        var f1 = StateSample.Of(fresh.World);

        SameDump(Dump(fresh.World, withRuntime: false), Dump(reloaded.World, withRuntime: false));
        Assert.Equal((f1.Gameplay - f0.Gameplay, f1.Effects - f0.Effects), (s1.Gameplay - s0.Gameplay, s1.Effects - s0.Effects));
    }

    private static void SameSample(in StateSample expected, in StateSample actual, string when) =>
        Assert.True(expected.Equals(actual), $"{when}: {string.Join("; ", actual.Differences(expected))}");

    /// <summary>Equal dumps, else the first lines that differ.</summary>
    private static void SameDump(string expected, string actual)
    {
        if (expected == actual) return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        var diff = new StringBuilder();
        for (int i = 0, shown = 0; i < Math.Max(e.Length, a.Length) && shown < 6; i++)
        {
            var el = i < e.Length ? e[i] : "(none)";
            var al = i < a.Length ? a[i] : "(none)";
            if (el == al) continue;
            diff.Append($"line {i}\n  expected {el}\n  actual   {al}\n");
            shown++;
        }
        Assert.Fail(diff.ToString());
    }

    private static void Collect(World world, HashSet<SceneObject> into)
    {
        void Walk(SceneObject o)
        {
            into.Add(o);
            foreach (var c in o.Transform.Children) Walk(c.SceneObject);
        }
        foreach (var r in world.Roots) if (!r.IsKeptAcrossLoads) Walk(r);
    }

    /// <summary>
    /// Every object depth first: name, tag, layer, activity, local pose, and every field of every
    /// component (its own and the engine's) that holds a value, a string, or a material's look.
    /// Without runtime, only what the content and the hooks of the load set: fields of the engine's
    /// bookkeeping (slots in its lists) are left out.
    /// </summary>
    private static string Dump(World world, bool withRuntime = true)
    {
        var sb = new StringBuilder();
        void Walk(SceneObject o, int depth)
        {
            var t = o.Transform;
            sb.Append(' ', depth).Append($"{o.Name}|{o.Tag}|{o.Layer}|{o.ActiveSelf}|{o.ActiveInHierarchy}|{t.LocalPosition}|{t.LocalRotation}|{t.LocalScale}\n");
            foreach (var c in o.Components)
            {
                sb.Append(' ', depth + 1).Append(c.GetType().Name).Append(':');
                Fields(c, sb, withRuntime);
                sb.Append('\n');
            }
            foreach (var child in t.Children) Walk(child.SceneObject, depth + 2);
        }
        // Objects kept across loads are not the scene's (and stand first in a reloaded game's roots).
        foreach (var r in world.Roots) if (!r.IsDestroyed && !r.IsKeptAcrossLoads) Walk(r, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Slots in the world's lists, numbers the world hands out in turn (canvas and camera activation
    /// order, audio voices, contact ids), frame numbers and the render list's queue (compacted as it
    /// fills): a world that has run before is further on.
    /// </summary>
    private static readonly string[] Bookkeeping = { "LiveSlot", "RenderSlot", "ContactId", "ContactSlot", "Order", "voice", "frame", "Queued" };

    private static void Fields(object target, StringBuilder sb, bool withRuntime)
    {
        for (var type = target.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!withRuntime && Array.Exists(Bookkeeping, b => f.Name.EndsWith(b, StringComparison.Ordinal))) continue;
                var v = f.GetValue(target);
                string shown = v switch
                {
                    null => "null",
                    string s => s,
                    Material m => MaterialLook(m),
                    _ when f.FieldType.IsPrimitive || f.FieldType.IsEnum => v.ToString()!,
                    _ when f.FieldType.IsValueType && f.FieldType.Namespace is "System.Numerics" or "Parade.Engine" => v.ToString()!,
                    _ => "set",
                };
                sb.Append(' ').Append(f.Name).Append('=').Append(shown);
            }
    }

    private static string MaterialLook(Material m)
    {
        var sb = new StringBuilder("{");
        Fields(m, sb, withRuntime: true);
        return sb.Append('}').ToString();
    }
}
