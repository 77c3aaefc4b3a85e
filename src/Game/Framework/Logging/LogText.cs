namespace Parade.Game.Framework;

/// <summary>Text form of a logged object.</summary>
internal static class LogText
{
    /// <summary>What the log shows for an absent message.</summary>
    public const string Null = "Null";

    public static string Of(object? message) => message?.ToString() ?? Null;
}
