using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>
/// Loads assets that ship with the app by resource folder path. A miss is warned about and tried
/// once more. Every load type leads to the same load from the built-in resources.
/// </summary>
public static class OrvResourceCommon
{
    public const string NullWarning = "[Resource]loadしてもnullです";

    public static T? Load<T>(string path, AssetLoadType loadType) where T : class
    {
        var world = World.Current;
        var store = world.Resources;
        var result = store.Load<T>(path);
        if (result != null) return result;
        world.Logger.Warning(NullWarning + path);
        result = store.Load<T>(path);
        if (result == null) OrvAdvancedDebugLog.LogError(MissingText(path, loadType));
        return result;
    }

    public static object? Load(string path, AssetLoadType loadType) => Load<object>(path, loadType);

    public static Texture? LoadTexture(string path, AssetLoadType loadType) => Load<Texture>(path, loadType);

    public static Texture? LoadTexture2D(string path, AssetLoadType loadType) => Load<Texture>(path, loadType);

    public static ObjectTemplate? LoadPrefab(string path, AssetLoadType loadType) => Load<ObjectTemplate>(path, loadType);

    public static Material? LoadMaterial(string path, AssetLoadType loadType) => Load<Material>(path, loadType);

    public static Sprite? LoadSprite(string path, AssetLoadType loadType) => Load<Sprite>(path, loadType);

    public static TextAsset? LoadTextAsset(string path, AssetLoadType loadType) => Load<TextAsset>(path, loadType);

    public static AudioClip? LoadAudioClip(string path, AssetLoadType loadType) => Load<AudioClip>(path, loadType);

    /// <summary>Every sprite at the path; an empty array is a normal answer and comes back at once.</summary>
    public static Sprite[]? LoadSpriteAll(string path, AssetLoadType loadType)
    {
        var world = World.Current;
        var store = world.Resources;
        var result = store.LoadAll<Sprite>(path);
        if (result != null) return result;
        world.Logger.Warning(NullWarning + path);
        result = store.LoadAll<Sprite>(path);
        if (result != null) return result;
        OrvAdvancedDebugLog.LogError(MissingText(path, loadType));
        return null;
    }

    /// <summary>Starts an asynchronous load; the caller follows the request to completion.</summary>
    public static ResourceRequest<T> LoadAsyncFromBuiltin<T>(string path) where T : class =>
        World.Current.Resources.LoadAsync<T>(path);

    private static string MissingText(string path, AssetLoadType loadType) => path + "がありません\n(" + loadType + ")";
}
