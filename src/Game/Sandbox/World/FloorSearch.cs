using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// Ray casts against the authored floors of zones, one collider at a time, so only authored floors
/// carry anyone. The nearest hit wins; on equal distance the later collider (in zone order, then
/// list order) wins.
/// </summary>
public static class FloorSearch
{
    /// <summary>The nearest floor along the ray among the zones' floors, distance measured from the ray's origin.</summary>
    public static bool Nearest(in Ray ray, IReadOnlyList<Zone>? zones, float maxDistance, out RaycastHit best, out Zone? bestZone) =>
        Nearest(ray, zones, maxDistance, ray.Origin, out best, out bestZone);

    /// <summary>The floor along the ray nearest to a given point among the zones' floors.</summary>
    public static bool Nearest(in Ray ray, IReadOnlyList<Zone>? zones, float maxDistance, Vector3 measureFrom, out RaycastHit best, out Zone? bestZone)
    {
        best = default;
        bestZone = null;
        if (zones == null) return false;
        bool found = false;
        float bestDistance = 0f;
        for (int z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            if (zone == null) continue;
            var floors = zone.floors;
            for (int f = 0; f < floors.Count; f++)
            {
                var floor = floors[f];
                if (floor == null || !floor.Raycast(ray, out var hit, maxDistance)) continue;
                float distance = Vector3.Distance(hit.Point, measureFrom);
                if (found && distance > bestDistance) continue;
                found = true;
                bestDistance = distance;
                best = hit;
                bestZone = zone;
            }
        }
        return found;
    }
}
