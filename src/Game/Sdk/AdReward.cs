namespace Parade.Game.Sdk;

/// <summary>The reward a rewarded ad grants.</summary>
public readonly record struct AdReward(string Label, int Amount);
