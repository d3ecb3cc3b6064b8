using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.character;

/// <summary>The own character's hit-point and armor bars; the fills are resized by width from their anchor.</summary>
public sealed class HipPointsWidget : Behaviour
{
    public static HipPointsWidget? instance;

    public UiRect? darkBack;
    public UiRect? line;
    public UiRect? armorBack;
    public UiRect? armorLine;
    /// <summary>The reciprocal of the own character's most hit points, taken on the first update.</summary>
    public float inversMaxHp = -1f;

    private short shownHp = short.MinValue, shownArmor = short.MinValue;

    static HipPointsWidget() => EngineLoop.Resetting += () => instance = null;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart() => StartRoutine(WaitForOurPlayer());

    private IEnumerator WaitForOurPlayer()
    {
        while (Own == null) yield return null;
        var me = Own!;
        UpdateHP(me.playerInfo.max_hp, me.playerInfo.armor);
    }

    private static CharacterMotor? Own => GameController.instance && GameController.instance!.OurPlayer ? GameController.instance.OurPlayer : null;

    public void UpdateHP(float value, float armor)
    {
        if (darkBack == null || line == null) return;
        var me = Own;
        if (me == null) return;
        if (inversMaxHp < 0f) inversMaxHp = 1f / me.playerInfo.max_hp;
        line.sizeDelta = new Vector2(darkBack.Size.X * value * inversMaxHp, line.sizeDelta.Y);
        shownHp = (short)value;
        UpdateArmor(armor);
    }

    public void UpdateArmor(float value)
    {
        var me = Own;
        if (armorBack == null || armorLine == null || me == null) return;
        armorLine.sizeDelta = new Vector2(armorBack.Size.X * value * (1f / me.playerInfo.max_armor), armorLine.sizeDelta.Y);
        shownArmor = (short)value;
    }

    // The character reports each hit-point update; a change that reached the counters another way (a respawn,
    // a pick-up) is caught here too, and nothing is redrawn while the numbers stand.
    protected override void OnLateUpdate()
    {
        var me = Own;
        if (me == null || inversMaxHp < 0f) return;
        if (me.playerInfo.hitPoints != shownHp || me.playerInfo.armor != shownArmor) UpdateHP(me.playerInfo.hitPoints, me.playerInfo.armor);
    }
}
