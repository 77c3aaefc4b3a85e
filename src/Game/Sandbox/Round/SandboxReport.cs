using System.Globalization;
using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>What scripted and headless runs of the action sandbox print: the round's changes and a closing summary.</summary>
public static class SandboxReport
{
    /// <summary>"summary: scene Sandbox, round Cleared, time 0:48.3, health 63/100, energy 80/100, enemies 0 of 5 alive, zone PlazaZone, frames 2900"; null outside the sandbox.</summary>
    public static string? Summary(World world, int frames)
    {
        var round = world.FindFirst<SandboxRound>();
        if (round == null) return null;
        var game = world.FindFirst<Game>();
        var stats = game?.abc?.stats;
        string health = stats == null ? "none" : Figure(stats.health, stats.maxHealth);
        string energy = stats == null ? "none" : Figure(stats.energy, stats.maxEnergy);
        string zone = game?.currentZone?.Name ?? "none";
        return string.Create(CultureInfo.InvariantCulture,
            $"summary: scene {world.ActiveSceneName}, round {round.State}, time {SandboxRound.FormatTime(round.Elapsed)}, health {health}, energy {energy}, enemies {round.EnemiesAlive} of {round.EnemiesTotal} alive, zone {zone}, frames {frames}");
    }

    /// <summary>The round's state, or null outside the sandbox.</summary>
    public static SandboxRoundState? State(World world) => world.FindFirst<SandboxRound>()?.State;

    /// <summary>A line for a change of the round's state: "round Defeated (time 0:21.4, health 0/100, enemies 3 of 5 alive)".</summary>
    public static string Change(World world)
    {
        var round = world.FindFirst<SandboxRound>();
        var stats = world.FindFirst<Game>()?.abc?.stats;
        if (round == null) return "round none";
        string health = stats == null ? "none" : Figure(stats.health, stats.maxHealth);
        return $"round {round.State} (time {SandboxRound.FormatTime(round.Elapsed)}, health {health}, enemies {round.EnemiesAlive} of {round.EnemiesTotal} alive)";
    }

    /// <summary>Where a person would point at the scene object: a little above its feet, in screen pixels; null when it is not in view.</summary>
    public static Vector2? PointAt(World world, string name)
    {
        var obj = world.FindObject(name);
        var cam = Camera.Main;
        if (obj == null || !obj.ActiveInHierarchy || cam == null) return null;
        var s = cam.WorldToScreenPoint(obj.Transform.Position + Vector3.UnitY);
        if (s.Z <= 0f) return null;
        return new Vector2(s.X, s.Y);
    }

    private static string Figure(float value, float max) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Max(0f, MathF.Round(value)):0}/{max:0}");
}
