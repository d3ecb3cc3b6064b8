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

    protected override void OnCreate() => rectTransform ??= GetComponent<UiRect>();

    public void SetTeam(TeamID team)
    {
        var c = GameController.instance ? GameController.instance!.GetTeamColor(team) : Color.White;
        if (playerName != null) playerName.color = c;
        if (hpLine != null) hpLine.color = c;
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
