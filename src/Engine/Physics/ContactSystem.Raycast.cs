namespace Parade.Engine;

public sealed partial class ContactSystem
{
    /// <summary>Nearest hit of the ray among the active colliders whose object's layer is in the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < slotCount; i++)
        {
            var c = entries[i].Collider;
            if (c == null || !Accepts(c, layerMask, hitTriggers)) continue;
            if (c.RaycastWorld(ray, best, out var h) && (!found || h.Distance < best))
            {
                h.Collider = c;
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// The same query on the shapes placed by this contact step: valid only until something moves, so
    /// only the pointer hover of the same step uses it. The bounds reject most colliders cheaply.
    /// </summary>
    internal bool RaycastPlaced(in Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var packed = placedBounds;
        var slabs = new RaySlabs(ray);
        for (int i = 0; i < slotCount; i++)
        {
            if (!packed[i].IntersectRay(slabs, out float enter) || enter > best) continue;
            ref var e = ref entries[i];
            if (e.Collider == null || !e.Placed) continue;
            bool ok;
            RaycastHit h;
            if (e.IsMesh) ok = e.Collider.RaycastWorld(ray, best, out h);
            else
            {
                ref var s = ref e.Shape;
                ok = s.Kind switch
                {
                    ShapeKind.Box => ShapeMath.RaycastBox(ray, s.Center, s.Rotation, s.HalfExtents, best, out h),
                    ShapeKind.Sphere => ShapeMath.RaycastSphere(ray, s.Center, s.Radius, best, out h),
                    _ => ShapeMath.RaycastCapsule(ray, s.SegmentStart, s.SegmentEnd, s.Radius, best, out h),
                };
            }
            if (ok && (!found || h.Distance < best))
            {
                h.Collider = e.Collider;
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers) =>
        (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;
}
