using Parade.Engine;

namespace Parade.Game.Sandbox;

/// <summary>
/// The player's health and energy as two bars in the lower-left corner of the screen, with the
/// abilities on the letter keys and what each costs.
/// </summary>
public sealed class SandboxHud : Component
{
    private static readonly Color Track = new(0.05f, 0.06f, 0.1f, 0.55f);
    private static readonly Color HealthFill = Color.FromHex("#48C45C");
    private static readonly Color LowHealthFill = Color.FromHex("#DE403A");
    private static readonly Color EnergyFill = Color.FromHex("#4CA6FF");
    private static readonly string[] LetterNames = { "A", "S", "D", "F", "G", "H", "J" };

    public ASCLBasicController? player;
    public float width = 180f;
    public float margin = 12f;
    public float fontSize = 14f;

    /// <summary>The controls that work, one line at the lower right.</summary>
    public const string ControlsLine = "LMB walk   RMB attack   SPACE jump to pointer   T/M aiming   Wheel zoom   Esc pause   R restart";
    private static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.5f);
    private static readonly Color Gold = Color.FromHex("#FFD166");

    private string[] keyLines = Array.Empty<string>();
    private SandboxRound? round;
    private string goalLine = "";
    private int shownTenths = -1, shownAlive = -1;

    protected override void OnStart()
    {
        player ??= SceneObject.GetComponentInParent<ASCLBasicController>() ?? World.FindFirst<ASCLBasicController>();
        round = World.FindFirst<SandboxRound>();
        keyLines = BuildKeyLines();
    }

    /// <summary>Seconds the opening banner (the goal and the first controls) stays at the start of a round.</summary>
    public float bannerSeconds = 5f;
    public const string BannerHint = "Left-click to walk, right-click to attack, Space to jump";

    /// <summary>The goal in large letters for the first seconds of a round, fading out.</summary>
    private void DrawBanner(Overlay overlay)
    {
        if (round == null || round.State != SandboxRoundState.Playing || round.Elapsed > bannerSeconds) return;
        float a = Math.Clamp((bannerSeconds - round.Elapsed) / 1f, 0f, 1f);
        float w = World.Input.ScreenWidth, h = World.Input.ScreenHeight;
        const float big = 44f, small = 22f;
        float bigWidth = SandboxRound.Objective.Length * big * 0.45f, smallWidth = TextWidth(BannerHint, small);
        float boxWidth = MathF.Max(bigWidth, smallWidth) + 48f;
        overlay.Rect(new RectF((w - boxWidth) / 2f, h * 0.3f, boxWidth, 96f), Panel with { A = Panel.A * a });
        overlay.Label(new RectF((w - bigWidth) / 2f, h * 0.3f + 10f, bigWidth + 20f, 50f), SandboxRound.Objective, Gold with { A = a }, big);
        overlay.Label(new RectF((w - smallWidth) / 2f, h * 0.3f + 62f, smallWidth + 20f, 28f), BannerHint, Color.White with { A = a }, small);
    }

    /// <summary>The round's goal, enemies left and clock, at the top centre; rebuilt only when a figure changes.</summary>
    private void DrawGoal(Overlay overlay)
    {
        if (round == null) return;
        int tenths = (int)(round.Elapsed * 10f), alive = round.EnemiesAlive;
        if (tenths != shownTenths || alive != shownAlive)
        {
            shownTenths = tenths;
            shownAlive = alive;
            var best = round.BestTime is float b ? "    Best " + SandboxRound.FormatTime(b) : "";
            goalLine = $"{SandboxRound.Objective}    {alive} of {round.EnemiesTotal} left    {SandboxRound.FormatTime(round.Elapsed)}{best}";
        }
        float w = World.Input.ScreenWidth;
        const float size = 20f;
        float boxWidth = TextWidth(goalLine, size) + 28f;
        overlay.Rect(new RectF((w - boxWidth) / 2f, 50f, boxWidth, 34f), Panel);
        overlay.Label(new RectF((w - boxWidth) / 2f + 14f, 55f, boxWidth - 28f, 24f), goalLine, Gold, size);
    }

    protected override void OnOverlay(Overlay overlay)
    {
        DrawGoal(overlay);
        DrawBanner(overlay);
        var stats = player?.stats;
        if (stats == null) return;
        float h = World.Input.ScreenHeight;
        float sw = World.Input.ScreenWidth;
        float controlsWidth = TextWidth(ControlsLine, fontSize) + 16f;
        overlay.Rect(new RectF(sw - margin - controlsWidth, h - margin - 20f, controlsWidth, 22f), Panel);
        overlay.Label(new RectF(sw - margin - controlsWidth + 8f, h - margin - 17f, controlsWidth, 18f), ControlsLine, Color.White, fontSize);
        float y = h - margin - 14f;
        if (keyLines.Length > 0)
            overlay.Rect(new RectF(margin - 4f, y - 46f - (keyLines.Length - 1) * (fontSize + 4f) - 2f, width + 8f, keyLines.Length * (fontSize + 4f) + 4f), Panel);
        Bar(overlay, y, stats.energy, stats.maxEnergy, EnergyFill);
        float maxHealth = stats.maxHealth > 0f ? stats.maxHealth : 1f;
        Bar(overlay, y - 20f, stats.health, maxHealth, stats.health < 0.35f * maxHealth ? LowHealthFill : HealthFill);
        for (int i = 0; i < keyLines.Length; i++)
            overlay.Label(new RectF(margin, y - 46f - (keyLines.Length - 1 - i) * (fontSize + 4f), 400f, fontSize + 4f), keyLines[i], Color.White, fontSize);
    }

    /// <summary>
    /// About how wide a line of overlay text is: the overlay does not measure text, and this font's
    /// characters are a little under half its size wide.
    /// </summary>
    internal static float TextWidth(string text, float size) => text.Length * size * 0.43f;

    private void Bar(Overlay overlay, float y, float value, float max, Color fill)
    {
        overlay.Rect(new RectF(margin, y, width, 12f), Track);
        float share = max > 0f ? Math.Clamp(value / max, 0f, 1f) : 0f;
        if (share > 0f) overlay.Rect(new RectF(margin + 2f, y + 2f, (width - 4f) * share, 8f), fill);
    }

    /// <summary>One line per letter key that reaches an ability of its own, such as "S  Whirlwind (15 energy)".</summary>
    private string[] BuildKeyLines()
    {
        var abc = player;
        if (abc == null) return Array.Empty<string>();
        var lines = new List<string>();
        var seen = new HashSet<int>();
        for (int i = 0; i < LetterNames.Length; i++)
        {
            int trigger = i + 1;
            if (trigger >= abc.abilityKeys.Length) break;
            int index = abc.abilityKeys[trigger];
            if ((uint)index >= (uint)abc.abilities.Length || !seen.Add(index)) continue;
            var a = abc.abilities[index].ability;
            var cost = a.cost == CostType.energy && a.costValue > 0f ? $" ({a.costValue:0} energy)" : "";
            lines.Add($"{LetterNames[i]}  {a.name}{cost}");
        }
        return lines.ToArray();
    }
}
