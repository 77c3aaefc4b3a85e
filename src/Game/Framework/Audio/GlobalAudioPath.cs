namespace Parade.Game.Framework;

/// <summary>Names of the clips that ship with the app.</summary>
public static class GlobalAudioPath
{
    public static class BGM
    {
        public static readonly string HOME = "home";
    }

    public static class SE
    {
        public static readonly string COMMONBTN = "common_button";
    }
}
