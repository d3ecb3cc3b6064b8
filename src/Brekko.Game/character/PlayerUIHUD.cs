using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>The name plate over another player's character: name, hit-point and armor bars.</summary>
public sealed class PlayerUIHUD : Behaviour
{
    public int id;
    public UiLabel? playerName;
    public UiImage? hpLine;
    public UiImage? armorLine;
    [NonSerialized] public CharacterMotor? player;
    public UiRect? rectTransform;
    [NonSerialized] public Transform? target;
    [NonSerialized] public float prevHP_K = -1f;
    [NonSerialized] public float prevArmor_K = -1f;
    [NonSerialized] public bool hidden;
    /// <summary>The character's samples stopped coming: its plate is drawn faded.</summary>
    [NonSerialized] public bool stale;
    public const float StaleAlpha = 0.35f;

    protected override void OnCreate() => rectTransform ??= GetComponent<UiRect>();

    public void SetTeam(TeamID team)
    {
        var c = GameController.instance ? GameController.instance!.GetTeamColor(team) : Color.White;
        if (playerName != null) playerName.color = c;
        if (hpLine != null) hpLine.color = c;
        ApplyStale();
    }

    /// <summary>Fades the plate while the character's link seems gone, and brings it back when samples return.</summary>
    public void SetStale(bool value)
    {
        if (stale == value) return;
        stale = value;
        ApplyStale();
    }

    private void ApplyStale()
    {
        var a = stale ? StaleAlpha : 1f;
        static Color Faded(Color c, float a) => new(c.R, c.G, c.B, a);
        if (playerName != null) playerName.color = Faded(playerName.color, a);
        if (hpLine != null) hpLine.color = Faded(hpLine.color, a);
        if (armorLine != null) armorLine.color = Faded(armorLine.color, a);
    }

    /// <summary>Other players' names are shown as typed: tags in them never style the plate.</summary>
    public void SetPlayerName(string plName)
    {
        if (playerName == null) return;
        playerName.richText = false;
        playerName.text = plName ?? "";
    }

    public void UpdateHP_K(float k) => Resize(hpLine, k, ref prevHP_K);

    public void UpdateArmor_K(float k) => Resize(armorLine, k, ref prevArmor_K);

    private static void Resize(UiImage? bar, float k, ref float prev)
    {
        if (MathF.Abs(k - prev) < 0.0001f) return;
        prev = k;
        var rect = bar?.Rect;
        if (rect == null) return;
        var parent = rect.Transform.Parent?.SceneObject.GetComponent<UiRect>();
        if (parent == null) return;
        rect.sizeDelta = new Vector2(parent.Size.X * k, rect.sizeDelta.Y);
    }

    /// <summary>Parks the plate far below the screen; it stays active so showing it again costs nothing.</summary>
    public void Hide()
    {
        if (hidden) return;
        if (rectTransform != null) rectTransform.anchoredPosition = new Vector2(0f, -9900f);
        hidden = true;
    }
}
