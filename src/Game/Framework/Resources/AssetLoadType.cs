namespace Parade.Game.Framework;

/// <summary>Where an asset comes from. Every value leads to the same load from the built-in resources.</summary>
public enum AssetLoadType
{
    DL = 0,
    Builtin = 1,
    BuiltInEncrypt = 2,
}
