using System.Globalization;
using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;
using Parade.Game.Sdk;

namespace Parade.Game.DevTools;

/// <summary>
/// The game state a replay checks after a frame: a hash over every scene object's place and
/// activity, the player's position, level, run state and stored stage, and how far each random
/// stream has drawn. A value, so recording one per frame allocates nothing.
/// </summary>
public struct StateSample : IEquatable<StateSample>
{
    public const int None = -1;

    public ulong Objects;
    public Vector3 Player;
    public int Level;
    public int State;
    public int Stage;
    public long Gameplay, Effects, Ads, OtherStreams;

    /// <summary>Takes the sample of the world as it stands.</summary>
    public static StateSample Of(World world)
    {
        var s = new StateSample { Objects = ObjectsHash(world), Level = None, State = None, Stage = None };
        var found = Players.GetValue(world, static _ => new PlayerCache()).Find(world);
        if (found.Presenter is { } presenter)
        {
            s.Player = presenter.Transform.Position;
            s.Level = presenter.Level;
        }
        else if (found.Player is { } player) s.Player = player.Transform.Position;
        if (InGameManager.I is { } manager && manager.World == world) s.State = (int)manager.State.Value;
        if (world.Preferences.HasKey(GlobalPlayerPrefKey.CurrentStageNum)) s.Stage = world.Preferences.GetInt(GlobalPlayerPrefKey.CurrentStageNum);
        s.Gameplay = Draws(world.Random);
        // The concrete dictionary's enumerator is a struct: a sample per frame allocates nothing.
        if (world.RandomStreams is not Dictionary<string, Random> streams) return s;
        foreach (var (name, stream) in streams)
        {
            long n = Draws(stream);
            if (name == World.EffectsStream) s.Effects = n;
            else if (name == DesktopAdSimulator.RandomStreamName) s.Ads = n;
            else s.OtherStreams += n;
        }
        return s;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PlayerCache> Players = new();

    /// <summary>The player of the scene, searched once per scene load rather than every frame (a search allocates).</summary>
    private sealed class PlayerCache
    {
        private SceneObject? firstRoot;
        private (PlayerPresenter? Presenter, SceneObject? Player) found;

        public (PlayerPresenter? Presenter, SceneObject? Player) Find(World world)
        {
            // The scene's first own root stands for the load: objects kept across loads do not.
            var roots = world.Roots;
            SceneObject? first = null;
            for (int i = 0; i < roots.Count && first == null; i++)
                if (!roots[i].IsKeptAcrossLoads && !roots[i].IsDestroyed) first = roots[i];
            bool stale = found.Presenter is { IsDestroyed: true } || found.Player is { IsDestroyed: true };
            if (ReferenceEquals(first, firstRoot) && first is { IsDestroyed: false } && !stale) return found;
            firstRoot = first;
            var presenter = world.FindFirst<PlayerPresenter>();
            found = (presenter, presenter == null ? world.FindWithTag("Player") : null);
            return found;
        }
    }

    private static long Draws(Random r) => r is CountedRandom c ? c.Draws : None;

    /// <summary>An FNV-1a style hash over every object, depth first: activity, child count, local position and rotation bits (the world ones follow from them), a word at a time. Scale is left
    /// out: the window lays the UI out once more when it draws, so a pressed button's scale lands a frame earlier there than headless.</summary>
    private static ulong ObjectsHash(World world)
    {
        ulong h = 14695981039346656037UL;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Hash(roots[i], ref h);
        return h;
    }

    private static void Hash(SceneObject o, ref ulong h)
    {
        if (o.IsDestroyed) return;
        var t = o.Transform;
        var children = t.Children;
        Mix(ref h, (uint)children.Count << 1 | (o.ActiveInHierarchy ? 1u : 0u));
        if (o.ActiveInHierarchy)
        {
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            Mix(ref h, Bits(p.X)); Mix(ref h, Bits(p.Y)); Mix(ref h, Bits(p.Z));
            Mix(ref h, Bits(q.X)); Mix(ref h, Bits(q.Y)); Mix(ref h, Bits(q.Z)); Mix(ref h, Bits(q.W));
        }
        for (int i = 0; i < children.Count; i++) Hash(children[i].SceneObject, ref h);
    }

    private static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    private static void Mix(ref ulong h, uint v) => h = (h ^ v) * 1099511628211UL;

    public readonly bool Equals(StateSample o) =>
        Objects == o.Objects && Player.Equals(o.Player) && Level == o.Level && State == o.State && Stage == o.Stage
        && Gameplay == o.Gameplay && Effects == o.Effects && Ads == o.Ads && OtherStreams == o.OtherStreams;

    public override readonly bool Equals(object? obj) => obj is StateSample s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(Objects, Player, Level, State, Stage, Gameplay);

    /// <summary>What differs from the recorded sample, part by part ("level 2, recorded 3").</summary>
    public readonly List<string> Differences(in StateSample recorded)
    {
        var list = new List<string>();
        if (Level != recorded.Level) list.Add($"level {Show(Level)}, recorded {Show(recorded.Level)}");
        if (State != recorded.State) list.Add($"state {StateName(State)}, recorded {StateName(recorded.State)}");
        if (Stage != recorded.Stage) list.Add($"stored stage {Show(Stage)}, recorded {Show(recorded.Stage)}");
        if (!Player.Equals(recorded.Player)) list.Add($"player at {Show(Player)}, recorded {Show(recorded.Player)}");
        if (Gameplay != recorded.Gameplay) list.Add($"gameplay random stream at draw {Gameplay}, recorded {recorded.Gameplay}");
        if (Effects != recorded.Effects) list.Add($"effects random stream at draw {Effects}, recorded {recorded.Effects}");
        if (Ads != recorded.Ads) list.Add($"ad random stream at draw {Ads}, recorded {recorded.Ads}");
        if (OtherStreams != recorded.OtherStreams) list.Add($"other random streams at draw {OtherStreams}, recorded {recorded.OtherStreams}");
        if (Objects != recorded.Objects) list.Add("scene objects differ (which exist, are active, or where they stand)");
        return list;
    }

    private static string Show(int v) => v == None ? "none" : v.ToString(CultureInfo.InvariantCulture);
    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.####}, {v.Y:0.####}, {v.Z:0.####})");
    public static string StateName(int v) => v == None ? "none" : ((InGameState)v).ToString();
}
