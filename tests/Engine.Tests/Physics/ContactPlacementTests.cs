/*
 * Guards against stale placed shapes in contact detection. Each case builds a trigger three units
 * from a small probe, under a parent and a grandparent, and lets it stand still for some frames.
 * It then makes one change that brings the trigger onto the probe, and the next frame must log the
 * entry.
 */
using System.Numerics;
using Parade.Engine;

namespace Parade.Engine.Tests.PhysicsTests;

/// <summary>
/// A collider that stands still keeps its placed shape from frame to frame; every change of its pose
/// (through any ancestor) or of its shape's properties must place it again.
/// </summary>
public class ContactPlacementTests
{
    [Theory]
    [InlineData("grandparent moved")]
    [InlineData("parent scaled")]
    [InlineData("object turned")]
    [InlineData("object re-parented")]
    [InlineData("box size")]
    [InlineData("box centre")]
    [InlineData("sphere radius")]
    [InlineData("capsule height")]
    [InlineData("capsule direction")]
    public void A_still_trigger_that_changes_is_placed_again(string change)
    {
        using var w = new PhysicsWorld();
        // Reaches only 0.25 from the origin, so a trigger centred at z = 3 has to stretch or move
        // to touch it.
        var probe = w.Add<SphereCollider>("probe", Vector3.Zero, s => s.Radius = 0.25f);
        var log = probe.SceneObject.AddComponent<ContactLog>();
        var grandparent = new SceneObject("grandparent");
        var parent = new SceneObject("parent");
        parent.Transform.SetParent(grandparent.Transform, false);
        parent.Transform.LocalPosition = new Vector3(0, 0, 3);
        var obj = new SceneObject("trigger");
        obj.Transform.SetParent(parent.Transform, false);
        Collider trigger = change switch
        {
            "sphere radius" => obj.AddComponent<SphereCollider>(),
            "capsule height" => obj.AddComponent<CapsuleCollider>(),
            "capsule direction" => obj.AddComponent<CapsuleCollider>(),
            _ => obj.AddComponent<BoxCollider>(),
        };
        trigger.IsTrigger = true;
        // For the height case the capsule lies along z but is short; for the direction case it is
        // long but lies along x. Either way, only the later change brings it to the probe.
        if (trigger is CapsuleCollider capsule)
        {
            capsule.Radius = 0.5f;
            capsule.Direction = change == "capsule height" ? 2 : 0;
            capsule.Height = change == "capsule height" ? 1f : 7f;
        }
        // Long in x, so a quarter turn about y lays it along z, reaching 3 - 3.5 = -0.5.
        if (change == "object turned") ((BoxCollider)trigger).Size = new Vector3(7, 1, 1);
        // Several still frames give the placed shape time to be kept; the empty log shows that the
        // two start apart.
        w.Host.Step(3);
        Assert.Empty(log.Entries);

        switch (change)
        {
            // Puts the trigger's centre at 3 - 2.5 = 0.5, so its unit box starts at z = 0, inside
            // the probe.
            case "grandparent moved": grandparent.Transform.Position = new Vector3(0, 0, -2.5f); break;
            case "parent scaled": parent.Transform.LocalScale = new Vector3(1, 1, 7); break;
            case "object turned": obj.Transform.LocalEulerAngles = new Vector3(0, 90, 0); break;
            // The local position stays zero, so leaving the parent drops its offset of 3 and the
            // trigger lands on the origin.
            case "object re-parented": obj.Transform.SetParent(grandparent.Transform, false); break;
            case "box size": ((BoxCollider)trigger).Size = new Vector3(1, 1, 7); break;
            case "box centre": ((BoxCollider)trigger).Center = new Vector3(0, 0, -3); break;
            case "sphere radius": ((SphereCollider)trigger).Radius = 3f; break;
            case "capsule height": ((CapsuleCollider)trigger).Height = 7f; break;
            case "capsule direction": ((CapsuleCollider)trigger).Direction = 2; break;
        }
        // A single step is allowed, so a change noticed one frame late fails.
        w.Host.Step();
        Assert.Equal(new[] { "trigger" }, log.Entries);
    }
}
