using System.Numerics;

namespace Parade.Engine;

/// <summary>
/// Base of the colliders. A trigger reports entries instead of blocking. A collider takes part in
/// contacts and ray casts while it is enabled and its object is active.
/// </summary>
public abstract partial class Collider : Component
{
    private bool isTrigger;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>World axis-aligned box around the collider as it stands now.</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>
    /// Casts the ray against this collider alone, honouring its object's rotation and scale. Hits at
    /// distances up to and including maxDistance count; a ray starting inside a solid shape does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        if (!IsActiveAndEnabled || maxDistance < 0f || !RaycastWorld(ray, maxDistance, out hit))
        {
            hit = default;
            return false;
        }
        hit.Collider = this;
        return true;
    }

    /// <summary>The point of the collider nearest to the given point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    internal abstract void GetWorldShape(out WorldShape shape);

    internal Bounds ComputeBounds()
    {
        GetWorldShape(out var shape);
        return shape.GetBounds();
    }

    internal abstract bool RaycastWorld(in Ray ray, float maxDistance, out RaycastHit hit);

    // ---- contact bookkeeping kept by the contact system ----
    internal int ContactId = -1;
    /// <summary>Slot of this collider in the contact system while it takes part, else -1.</summary>
    internal int ContactSlot = -1;
    /// <summary>Grows when a property of the shape changes, so the contact system places the shape again.</summary>
    internal int ShapeVersion;
    /// <summary>The contact system this collider takes part in, told when its shape or pose changes (a sleeper wakes).</summary>
    internal ContactSystem? Contacts;
    /// <summary>The next collider of the same object that its transform tells when its pose goes stale.</summary>
    internal Collider? NextOnTransform;

    /// <summary>A property of the shape (or whether it is a trigger) changed.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        Contacts?.Wake(this);
    }

    /// <summary>The transform's world pose went stale.</summary>
    internal void PoseChanged() => Contacts?.Wake(this);
    /// <summary>First of this collider's overlaps in the contact system's pool of them, or -1.</summary>
    internal int FirstPartner = -1;
    /// <summary>How many overlaps that chain holds.</summary>
    internal int PartnerCount;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        isTrigger = false;
        // A new id when it joins again, as a new collider gets: the order of contact reports stays that of registration.
        ContactId = -1;
        ContactSlot = -1;
        ShapeVersion = 0;
        Contacts = null;
        NextOnTransform = null;
        FirstPartner = -1;
        PartnerCount = 0;
    }
}
