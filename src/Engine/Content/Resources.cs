/*
 * Forwards static calls to one store, whose cache and pending requests they share.
 */
namespace Parade.Engine;

/// <summary>Static view of the current world's resource store.</summary>
public static class Resources
{
    /// <summary>
    /// Looked up on every call, so a change of world takes effect at once.
    /// </summary>
    private static ResourceStore Store => World.Current.Resources;
    public static T? Load<T>(string path) where T : class => Store.Load<T>(path);
    public static object? Load(string path, Type type) => Store.Load(path, type);
    public static T[]? LoadAll<T>(string path) where T : class => Store.LoadAll<T>(path);
    /// <summary>
    /// Completes only through that same store's StepRequests, even when the asset is cached.
    /// </summary>
    public static ResourceRequest<T> LoadAsync<T>(string path) where T : class => Store.LoadAsync<T>(path);
}
