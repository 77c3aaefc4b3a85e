namespace Parade.Engine;

/// <summary>Scene-wide queries over the current world's active colliders.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>Nearest hit along the ray up to maxDistance among colliders whose object's layer bit is in the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true)
    {
        var contacts = World.Current.Systems.TryGet<ContactSystem>();
        if (contacts == null) { hit = default; return false; }
        return contacts.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);
    }
}
