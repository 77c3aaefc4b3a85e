using System.Numerics;
using Parade.Engine;
using Parade.Game.Framework;
using Parade.Game.Ingame;

namespace Parade.Game.DevTools;

/// <summary>One item as the player's collider meets it: centre on the track and the reach of its collider.</summary>
public readonly record struct TrackItem(string Name, float X, float Z, float HalfWidth, float HalfDepth, ItemType Type);

/// <summary>
/// What the steering model needs of a stage, read from the game itself: the scene's tuning values,
/// the player's start and collider, every item's collider and the goal line, as the loaded scene
/// holds them.
/// </summary>
public sealed class StageLayout
{
    public required int Layout { get; init; }
    public required float MoveSpeed { get; init; }
    public required float SlideSpeed { get; init; }
    public required float LimitPosX { get; init; }
    public required int ClearLevel { get; init; }
    public required Vector3 Start { get; init; }
    public required float PlayerRadius { get; init; }
    public required float GoalZ { get; init; }
    public required IReadOnlyList<TrackItem> Items { get; init; }

    public string Name => $"Stage{Layout}";

    /// <summary>
    /// Reads the layout from a world whose Ingame scene has just been loaded with this layout; null
    /// with a reason when a piece the model needs is missing.
    /// </summary>
    public static StageLayout? Read(World world, int layout, out string? problem)
    {
        problem = null;
        var data = world.FindFirst<DataManager>();
        var player = world.FindFirst<PlayerPresenter>();
        var goal = world.FindWithTag("Goal");
        if (data == null) { problem = "the scene has no DataManager"; return null; }
        if (player == null) { problem = "the layout has no player"; return null; }
        if (goal?.GetComponent<Collider>() is not { } goalCollider) { problem = "the layout has no goal trigger"; return null; }
        var capsule = player.GetComponent<CapsuleCollider>();
        if (capsule == null) { problem = "the player has no capsule collider"; return null; }

        var scale = Vector3.Abs(player.Transform.LossyScale);
        float radius = MathF.Abs(capsule.Radius) * MathF.Max(scale.X, scale.Z);
        float goalZ = goalCollider.Bounds.Min.Z;
        var start = player.Transform.TransformPoint(capsule.Center);

        var items = new List<TrackItem>();
        foreach (var item in world.FindAll<Item>(includeInactive: false))
        {
            var collider = item.GetComponent<Collider>();
            if (collider == null || !collider.Enabled) continue;
            var b = collider.Bounds;
            if (b.Min.Z > goalZ) continue;
            items.Add(new TrackItem(item.Name, b.Center.X, b.Center.Z, b.Extents.X, b.Extents.Z, item.GetItemType()));
        }
        items.Sort(static (a, b) => a.Z != b.Z ? a.Z.CompareTo(b.Z) : a.X.CompareTo(b.X));

        var p = data.CharacterParam;
        return new StageLayout
        {
            Layout = layout,
            MoveSpeed = p.MoveSpeed,
            SlideSpeed = p.SlideSpeed,
            LimitPosX = MathF.Max(p.LimitPosX, 0f),
            ClearLevel = data.ClearLevel,
            Start = start,
            PlayerRadius = radius,
            GoalZ = goalZ,
            Items = items,
        };
    }
}
