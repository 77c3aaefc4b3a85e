/*
 * Holds resource folder names as relative strings without a trailing slash, so code that joins one
 * to an asset name must add the separator.
 */
namespace Parade.Game.Framework;

/// <summary>The framework's table of resource folder names for a full resource layout.</summary>
public static class ResourcesData
{
    /// <summary>
    /// OrvResource.Load passes its path on unchanged whatever the load type, so this folder counts
    /// only if the caller's path contains it.
    /// </summary>
    public static readonly string AssetBundlePath = "AssetBundle";
    public static readonly string BuildInPath = "BuildIn";
    public static readonly string EncryptPath = "Encrypt";
    public static readonly string WorkSpace = "WorkSpace";
    public static readonly string PopupPath = "Prefabs/Popup";
    public static readonly string SkinPath = "Prefabs/Skin";
    public static readonly string StagePath = "Prefabs/Stage";
    public static readonly string BgPath = "Prefabs/Bg";
    public static readonly string Debug = "Prefabs/Debug";
    public static readonly string InGame = "Prefabs/InGame";
    public static readonly string UIPath = "Prefabs/Ui";
    public static readonly string MaterialPath = "Materials";
    public static readonly string SkinThumbPath = "Sprites/Skin";
    public static readonly string MISUC = "Musics";
    public static readonly string NOTES_DATA = "Notes";
    /// <summary>
    /// SE and BGM repeat the values in GlobalResourcesPath as separate fields; renaming either
    /// folder means changing both classes.
    /// </summary>
    public static readonly string SE = "SE";
    public static readonly string BGM = "BGM";
}
