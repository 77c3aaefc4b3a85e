namespace Parade.Game.Framework;

/// <summary>Install-attribution configuration; the API key is a deployment setting, never logged or shown.</summary>
public static class GlobalWord
{
    public static readonly string TENJIN_API_KEY = DeploymentSettings.Current.AttributionApiKey;
}
