/*
 * Builds every piece of the card once in the constructor, under a dim panel that starts inactive,
 * and later only toggles objects and rewrites text. Show selects the format and sets the close
 * button's first state, Update takes the seconds left and the done flag from its caller, and Hide
 * deactivates the root. The card keeps no clock of its own, and its two buttons hand their presses
 * to the simulator. Update words its text by the kind that Show stored, so Show has to come first.
 */
using System.Globalization;
using System.Numerics;
using Parade.Engine;

namespace Parade.Game.Sdk;

/// <summary>
/// The card a shown full-screen ad covers the window with: a dim over everything, a Parade
/// promotion, a countdown and a close button. An interstitial's close button appears when its
/// countdown ends; a rewarded card can be closed at any time but grants its reward only after it.
/// </summary>
internal sealed class HouseAdCard
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.78f);
    private static readonly Color Pink = Color.FromHex("#FF5C8A");
    private static readonly Color Ink = Color.FromHex("#3A2A4A");
    private static readonly Color[] MarchColors =
    {
        Color.FromHex("#FF5C8A"), Color.FromHex("#FFB84D"), Color.FromHex("#FFE45C"),
        Color.FromHex("#6BD68A"), Color.FromHex("#5CB8FF"), Color.FromHex("#A67CFF"),
    };

    private readonly SceneObject root;
    private readonly Text countdown;
    private readonly Text kindLabel;
    private readonly SceneObject closeButton;
    private FullScreenAdKind kind;

    public HouseAdCard(Canvas canvas, DesktopAdSimulator simulator)
    {
        // The dim is a raycast target: while the card is up, the game below takes no UI presses.
        var dim = Ui.CreatePanel(canvas, Dim, "HouseAd");
        root = dim.SceneObject;

        var card = Ui.CreateImage(dim, Color.White, new Vector2(900f, 1300f), default, "Card", cornerRadius: 48f);
        card.OutlineColor = Pink;
        card.OutlineWidth = 8f;

        var tag = Ui.CreateImage(card, Pink, new Vector2(120f, 56f), default, "AdTag", cornerRadius: 10f);
        tag.Rect.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(36f, -36f), new Vector2(120f, 56f));
        Ui.CreateText(tag, "広告", 34f, Color.White, "Text");

        kindLabel = Ui.CreateText(card, "", 34f, Ink, "Kind");
        // The negative width is taken off the stretched span: 900 - 400 leaves 500, centred from
        // 200 to 700. That clears the tag, which ends at 156, and the close button, which starts
        // at 766.
        kindLabel.Rect.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -44f), new Vector2(-400f, 50f));

        var title = Ui.CreateText(card, "PARADE", 170f, Pink, "Title");
        title.Bold = true;
        title.OutlineColor = Ink;
        title.OutlineWidth = 4f;
        title.Rect.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(0f, 220f));

        var march = Ui.CreateRect(card, "March", new Vector2(780f, 140f), new Vector2(0f, 120f));
        for (int i = 0; i < MarchColors.Length; i++)
        {
            // Six dots spaced 130 apart run from x = -325 to 325, centred on the row, and
            // alternate between y = -12 and 12. A corner radius of half the 104 side makes each
            // one round.
            var dot = Ui.CreateImage(march, MarchColors[i], new Vector2(104f, 104f), new Vector2(-325f + i * 130f, (i % 2) * 24f - 12f), "Friend" + (i + 1).ToString(CultureInfo.InvariantCulture), cornerRadius: 52f);
            dot.OutlineColor = Ink;
            dot.OutlineWidth = 4f;
        }

        var promo = Ui.CreateText(card, "Lead the parade!\nCollect friends and reach the goal.", 46f, Ink, "Promo");
        promo.Rect.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(-100f, 150f));

        var play = Ui.CreateButton(card, "プレイ", new Vector2(420f, 130f), new Vector2(0f, -330f), "PlayButton", Pink, 56f);
        play.Clicked += simulator.ClickShownAd;

        countdown = Ui.CreateText(card, "", 44f, Ink, "Countdown");
        countdown.Rect.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(0f, 70f));

        var close = Ui.CreateButton(card, "×", new Vector2(110f, 110f), default, "CloseButton", Color.FromHex("#EEEEEE"), 72f);
        close.GetComponent<UiRect>()!.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(110f, 110f));
        // A press only tells the simulator; the card itself stays up until Hide is called.
        close.Clicked += simulator.CloseShownAd;
        closeButton = close.SceneObject;

        root.SetActive(false);
    }

    public bool IsShown => root.ActiveSelf;

    public void Show(FullScreenAdKind shownKind)
    {
        kind = shownKind;
        kindLabel.Value = shownKind == FullScreenAdKind.Rewarded ? "リワード広告" : "";
        // Set both ways because the card is reused: an earlier show may have left the button
        // active, and an interstitial must start without it.
        closeButton.SetActive(shownKind == FullScreenAdKind.Rewarded);
        root.SetActive(true);
    }

    public void Update(int secondsLeft, bool countdownDone)
    {
        // With 5 seconds left a rewarded card reads "残り5秒で報酬ゲット!" and an interstitial "残り5秒"; once
        // done, the interstitial's line is emptied.
        if (kind == FullScreenAdKind.Rewarded)
            countdown.Value = countdownDone ? "報酬ゲット!" : "残り" + secondsLeft.ToString(CultureInfo.InvariantCulture) + "秒で報酬ゲット!";
        else
            countdown.Value = countdownDone ? "" : "残り" + secondsLeft.ToString(CultureInfo.InvariantCulture) + "秒";
        // This matters for interstitials, since Show already activated a rewarded card's button.
        // The ActiveSelf check keeps later frames from activating it again.
        if (countdownDone && !closeButton.ActiveSelf) closeButton.SetActive(true);
    }

    public void Hide() => root.SetActive(false);
}
