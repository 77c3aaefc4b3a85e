using System.Globalization;
using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>What an attacker shows where a hit lands: a floating number and an effect turned to the camera.</summary>
public static class HitFeedback
{
    /// <summary>Height of the number above the hit fighter's feet.</summary>
    public const float NumberHeight = 1.6f;
    /// <summary>Height of the effect above the hit fighter's feet.</summary>
    public const float EffectHeight = 1.5f;
    /// <summary>How far the effect is pushed toward the camera.</summary>
    public const float EffectPush = 2f;

    /// <summary>The damage rounded to the nearest whole number, halves to the even neighbour (7.5 → "8", 6.5 → "6").</summary>
    public static string Rounded(float damage) => ((int)MathF.Round(damage, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The damage's absolute value truncated toward zero (7.8 → "7", -3.5 → "3").</summary>
    public static string Truncated(float damage) => ((int)MathF.Abs(damage)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Instantiates a hit number at the point with no rotation, sets its text and activates it; null without a template.</summary>
    public static Hit? ShowNumber(ObjectTemplate? template, Vector3 position, string text)
    {
        if (template == null) return null;
        var obj = World.Current.Instantiate(template, position, Quaternion.Identity);
        var hit = obj.GetComponentInChildren<Hit>(includeInactive: true);
        if (hit != null) hit.text = text;
        obj.SetActive(true);
        return hit;
    }

    /// <summary>Instantiates a hit effect at the point, turns it to the camera, pushes it toward it and activates it; null without a template.</summary>
    public static SceneObject? ShowEffect(ObjectTemplate? template, Vector3 position, Vector3 cameraPosition)
    {
        if (template == null) return null;
        var obj = World.Current.Instantiate(template, position, Quaternion.Identity);
        obj.Transform.LookAt(cameraPosition);
        obj.Transform.Position += obj.Transform.Forward * EffectPush;
        obj.SetActive(true);
        return obj;
    }
}
