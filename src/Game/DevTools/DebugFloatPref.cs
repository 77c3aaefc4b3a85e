using System.Globalization;
using Parade.Engine;

namespace Parade.Game.DevTools;

/// <summary>
/// A tuning value kept in the persisted preferences and shown on a debug row as a label prefix
/// followed by the value. Every read goes to the store, so two pages showing the same value agree.
/// </summary>
public sealed class DebugFloatPref
{
    public DebugFloatPref(string key, string labelPrefix, float defaultValue)
    {
        Key = key;
        LabelPrefix = labelPrefix;
        DefaultValue = defaultValue;
    }

    public string Key { get; }
    public string LabelPrefix { get; }
    public float DefaultValue { get; }

    public float Read() => Prefs.GetFloat(Key, DefaultValue);

    /// <summary>Adds the step in single precision and stores the sum.</summary>
    public void Step(float delta) => Prefs.SetFloat(Key, Read() + delta);

    public string Label() => LabelPrefix + Format(Read());

    /// <summary>
    /// Two decimals, halves away from zero, in the shortest general form of the current culture
    /// (0.3, 1, -0.1). Steps of ±0.1 leave tiny single-precision residues, so a value that rounds to
    /// zero from below would print "-0"; adding +0.0 turns negative zero into zero.
    /// </summary>
    public static string Format(float value)
    {
        double rounded = Math.Round((double)value, 2, MidpointRounding.AwayFromZero) + 0.0;
        return rounded.ToString(CultureInfo.CurrentCulture);
    }
}
