/*
 * Builds an overlay in code and keeps it until someone closes it. Open creates the object tree,
 * sets the end time and fills the labels; OnUpdate then rewrites them each frame from the time
 * left. Close, called by the button or by other code, removes the tree and reports the outcome.
 * Time is unscaled, so the count-down also runs while the game is paused.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Platform;

/// <summary>
/// The stand-in advert itself: a full-window overlay of our own content with a count-down. The close button
/// ends it at any time; closed before the count-down ran out, a rewarded advert counts as skipped.
/// </summary>
internal sealed class AdPanel : Behaviour
{
    public const string ObjectName = "AdStandInPanel";

    /// <summary>
    /// Doubles as the open flag: null once the advert was closed or destroyed.
    /// </summary>
    private Action<bool>? done;
    private double closesAt;
    private UiLabel? countdown;
    private UiLabel? closeLabel;
    /// <summary>
    /// Changes only the label texts; the callback gets the same answer either way.
    /// </summary>
    private bool rewarded;

    /// <summary>Opens the overlay; <paramref name="onClosed"/> hears once whether the full time ran.</summary>
    public static AdPanel Open(string title, bool rewarded, float seconds, Action<bool> onClosed)
    {
        var root = new SceneObject(ObjectName);
        root.KeepAcrossLoads();
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<UiCanvas>();
        canvas.sortOrder = 10000;
        var panel = root.AddComponent<AdPanel>();
        panel.done = onClosed;
        panel.rewarded = rewarded;
        panel.closesAt = Time.UnscaledNowPrecise + seconds;

        var back = Child(root, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.AddComponent<UiImage>().color = new Color(0.11f, 0.13f, 0.2f, 0.97f);
        var card = Child(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        card.AddComponent<UiImage>().color = new Color(0.98f, 0.78f, 0.25f);
        Text(card, "Title", title, 40, new Vector2(0, 80), new Vector2(500, 60), new Color(0.25f, 0.12f, 0.05f));
        Text(card, "Line", "Cartoon chickens, guns and cars.\nJoin a room and fight!", 22, new Vector2(0, 0), new Vector2(500, 80), new Color(0.25f, 0.12f, 0.05f));
        panel.countdown = Text(card, "Countdown", "", 20, new Vector2(0, -90), new Vector2(500, 40), new Color(0.35f, 0.2f, 0.1f));

        var close = Child(root, "Close", Vector2.One, Vector2.One, new Vector2(-70, -40), new Vector2(120, 50));
        close.AddComponent<UiImage>().color = new Color(0.9f, 0.25f, 0.2f);
        close.AddComponent<UiButton>().Clicked += () => panel.Close();
        panel.closeLabel = Text(close, "Label", "", 22, Vector2.Zero, new Vector2(120, 50), Color.White);
        // Fills the two empty labels now instead of at the first update; it needs closesAt and
        // rewarded set above.
        panel.Refresh();
        return panel;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = min;
        r.anchorMax = max;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return o;
    }

    private static UiLabel Text(SceneObject parent, string name, string text, int size, Vector2 pos, Vector2 box, Color color)
    {
        var label = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, box).AddComponent<UiLabel>();
        label.text = text;
        label.fontSize = size;
        label.alignment = UiAlignment.MiddleCenter;
        label.color = color;
        // The close button's label covers the whole button and would otherwise catch the clicks
        // meant for it.
        label.raycastTarget = false;
        return label;
    }

    private float Left => (float)Math.Max(0, closesAt - Time.UnscaledNowPrecise);

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var left = Left;
        // Rounded up, so 0 is not shown while time remains: 1.6 seconds left reads "2", and 0.3
        // reads "1".
        if (countdown) countdown!.text = left > 0 ? $"{Math.Ceiling(left):0}" : (rewarded ? "Reward earned" : "");
        if (closeLabel) closeLabel!.text = left > 0 && rewarded ? "Skip" : "Close";
    }

    /// <summary>Ends the advert; the first call reports, later ones do nothing.</summary>
    public void Close()
    {
        // The callback is taken and cleared before anything else runs, so a second Close, even
        // from inside the callback, finds null. The local copy also survives OnDestroyed, which
        // clears the field.
        var report = done;
        done = null;
        if (report == null) return;
        // The small tolerance counts a close within 0.0001 seconds of the end as watched.
        var watched = Left <= 0.0001f;
        if (SceneObject.IsAlive) Destroy(SceneObject);
        report(watched);
    }

    /// <summary>
    /// Destroyed without Close, the panel reports nothing, and a later Close does nothing.
    /// </summary>
    protected override void OnDestroyed() => done = null;
}
