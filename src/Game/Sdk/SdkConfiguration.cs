namespace Parade.Game.Sdk;

/// <summary>What the SDK reports with its initialised event.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);
