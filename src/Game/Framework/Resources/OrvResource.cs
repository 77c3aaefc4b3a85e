using Parade.Engine;

namespace Parade.Game.Framework;

/// <summary>A second loader by resource folder path: a miss is logged as an error, without a second attempt.</summary>
public static class OrvResource
{
    /// <summary>Where an asset comes from; every value leads to the same load from the built-in resources.</summary>
    public enum LoadType
    {
        AssetBundle = 0,
        BuildIn = 1,
        Encrypt = 2,
        WorkSpace = 3,
    }

    public static T? Load<T>(string path, LoadType loadType) where T : class
    {
        var world = World.Current;
        var result = world.Resources.Load<T>(path);
        if (result == null) world.Logger.Error("ロードに失敗しました: " + path + "がありません");
        return result;
    }

    public static Texture? LoadTexture(string path, LoadType loadType) => Load<Texture>(path, loadType);

    public static ObjectTemplate? LoadPrefab(string path, LoadType loadType) => Load<ObjectTemplate>(path, loadType);

    public static Material? LoadMaterial(string path, LoadType loadType) => Load<Material>(path, loadType);

    public static Sprite? LoadSprite(string path, LoadType loadType) => Load<Sprite>(path, loadType);

    public static FontAsset? LoadFont(string path, LoadType loadType)
    {
        FontAsset.EnsureLoader(World.Current.Resources);
        return Load<FontAsset>(path, loadType);
    }

    public static TextAsset? LoadTextAsset(string path, LoadType loadType) => Load<TextAsset>(path, loadType);

    public static AudioClip? LoadAudioClip(string path, LoadType loadType) => Load<AudioClip>(path, loadType);

    public static AnimatorController? LoadAnimatorController(string path, LoadType loadType) => Load<AnimatorController>(path, loadType);
}
