using Brekko.Engine;
using Brekko.Engine.Animation;
using Brekko.Game.character;
using Brekko.Game.match;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.Scenes;

/// <summary>
/// Runs inside a headless player beside <see cref="FightDriver"/>: how many shots each copy of a character has
/// fired with a gun, the auto-shoot setting, the aim tracker's "enemy under the aim" held on, and the number of
/// animators a character carries.
/// </summary>
public static class FireCycleDriver
{
    private static GameController? Hub => GameController.instance ? GameController.instance : null;
    private static CharacterMotor? Me => Hub?.OurPlayer is { } p && p ? p : null;

    private static CharacterMotor? Character(int viewId) =>
        Hub?.Players.FirstOrDefault(p => p && p.ViewID == viewId) is { } m && m ? m : null;

    /// <summary>Projectiles this client's copy of the character has made with that gun.</summary>
    public static int ShotsOf(int viewId, string gunId) =>
        Character(viewId)?.playerWeaponManager?.createdGuns.FirstOrDefault(g => g && g.gunId == gunId)?.shootedBulletsCount ?? 0;

    public static bool ShootingOf(int viewId) => Character(viewId) is { } m && (m.isNowShooting || m.isBurstOn);

    public static void SetAutoshoot(bool on)
    {
        if (GameInputController.instance is { } c && c) c.autoshootEnabled = on;
    }

    public static bool HasControls => GameInputController.instance is { } c && c;

    /// <summary>
    /// Holds an enemy under the aim mark: each frame the own character hears what the aim tracker says then
    /// (<see cref="CharacterMotor.OnCursorFindAim"/>), as long as it is held.
    /// </summary>
    public static void HoldAim(bool on)
    {
        var me = Me!;
        var holder = me.SceneObject.GetComponent<AimHolder>() ?? me.SceneObject.AddComponent<AimHolder>();
        holder.Enabled = on;
        if (!on) me.OnCursorLostAim();
    }

    /// <summary>Animators on every object of the character, enabled or not.</summary>
    public static int AnimatorsOf(int viewId) =>
        Character(viewId) is { } m ? m.SceneObject.GetComponentsInChildren<Animator>(includeInactive: true).Count(a => a && a.SceneObject.GetComponent<Brekko.Game.weapons.BaseWeaponScript>() == null && a.SceneObject.GetComponentInParent<Brekko.Game.weapons.BaseWeaponScript>() == null) : -1;

    /// <summary>
    /// After <see cref="FightDriver.Face"/>: stands the own character on the side of the other from which the line
    /// between them is clear of the map at chest height, so a shot reaches it.
    /// </summary>
    public static void MoveToOpenSide(int viewId, float distance)
    {
        var me = Me!;
        var target = Character(viewId)!.Transform.Position;
        System.Numerics.Vector3[] sides = [new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0), new(0, 0, -1), new(0.7f, 0, 0.7f), new(-0.7f, 0, 0.7f), new(0.7f, 0, -0.7f), new(-0.7f, 0, -0.7f)];
        var up = new System.Numerics.Vector3(0, 1.0f, 0);
        foreach (var d in sides)
        {
            var from = target + up + d * 0.8f;
            var to = target + up + d * (distance + 0.6f);
            if (Engine.Physics.Physics.LineCast(from, to, triggers: Engine.Physics.QueryTriggers.Ignore)) continue;
            // Ground under the spot at the target's own level: below a ledge the target stands on, a shot at its feet
            // meets the ledge's face close by, and a rocket's blast takes the shooter with it.
            if (!Engine.Physics.Physics.RayCast(target + d * distance + up, -System.Numerics.Vector3.UnitY, 1.3f, triggers: Engine.Physics.QueryTriggers.Ignore)) continue;
            var at = target + d * distance;
            me.Transform.Position = at;
            me.Transform.Rotation = Engine.Maths.Quat.LookRotation(target - at, System.Numerics.Vector3.UnitY);
            Engine.Physics.Physics.SyncTransforms();
            return;
        }
    }

    private sealed class AimHolder : Behaviour
    {
        protected override void OnUpdate() => GetComponent<CharacterMotor>()?.OnCursorFindAim();
    }
}

/// <summary>Readings of the own HUD's small widgets for the HUD counter tests.</summary>
public static class HudWidgetsDriver
{
    /// <summary>The damage numbers shown now, as their texts.</summary>
    public static string[] DamageNumbers()
    {
        var hud = HUDManager.instance;
        if (hud == null || !hud) return [];
        var t = hud.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject)
            .Where(o => o.ActiveSelf && o.Name.StartsWith("DamageNumber", StringComparison.Ordinal))
            .Select(o => o.GetComponent<Engine.UI.UiLabel>()?.text ?? "").ToArray();
    }

    /// <summary>How full the fuel bar is drawn (its fill's x scale), -1 while the bar is hidden.</summary>
    public static float FuelBar()
    {
        var w = GameWindow.instance?.jetPackWidget;
        if (w == null || !w.SceneObject.ActiveInHierarchy || w.progressLine == null) return -1f;
        return w.progressLine.Transform.LocalScale.X;
    }

    /// <summary>Flips the pause window's clean-screen switch as a click on it would.</summary>
    public static void FlipCleanScreen()
    {
        // The switch is on the pause panel: the player opens it, clicks, and plays on.
        var hud = GameWindow.instance!;
        hud.OnPause();
        var toggle = SceneObject.FindAll<Engine.UI.UiToggle>(includeInactive: true).First(t => t.SceneObject.Name == "CleanScreen");
        toggle.OnClick(new Engine.UI.PointerEvent());
        hud.OnPauseExit();
    }

    /// <summary>Presses and lets go of a button that answers press and release (the jump buttons), as a pointer would.</summary>
    public static void PressAndRelease(string path)
    {
        var b = SceneObject.FindByName(path)!.GetComponent<Engine.UI.UiPointerBindings>()!;
        b.OnPress(new Engine.UI.PointerEvent());
        b.OnRelease(new Engine.UI.PointerEvent());
    }

    /// <summary>Whether the on-foot stick's base and knob are drawn (the vehicle panels' sticks sit in panels of their own).</summary>
    public static bool StickDrawn() => SceneObject.FindAll<JoystickController>(includeInactive: true)
        .Where(j => j.SceneObject.ActiveInHierarchy)
        .Any(j => new[] { j.joystickPoint, j.joystickRect }.Any(r => r != null && r.SceneObject.GetComponent<Engine.UI.UiImage>() is { Enabled: true }));

    /// <summary>The layer of the own character's legs.</summary>
    public static int LegsLayer() => GameController.instance!.OurPlayer!.playerClothingManager!.legParts[0].Layer;

    /// <summary>The jump button held down (a long hold starts the jetpack) or let go.</summary>
    public static void HoldJump(bool down)
    {
        var c = GameInputController.instance!;
        if (down) c.OnJumpBtn();
        else c.OnJumpBtnUp();
    }
}

/// <summary>Moves the own character for the map-edge tests.</summary>
public static class FallDriver
{
    /// <summary>Puts the own character far below the map's floor, as walking off an edge would leave it.</summary>
    /// <summary>Moves the own character along the ground.</summary>
    public static void Shift(float dx, float dz)
    {
        var me = GameController.instance!.OurPlayer!;
        me.Transform.Position += new System.Numerics.Vector3(dx, 0f, dz);
        Engine.Physics.Physics.SyncTransforms();
    }

    public static void DropBelowMap(float y)
    {
        var me = GameController.instance!.OurPlayer!;
        me.Transform.Position = me.Transform.Position with { Y = y };
        Engine.Physics.Physics.SyncTransforms();
    }
}

/// <summary>Counts what a long session could pile up on this client.</summary>
public static class LeakDriver
{
    /// <summary>Render targets not yet released.</summary>
    public static int LiveRenderTargets => Engine.Rendering.RenderTarget.All.Count(t => !t.IsReleased);
}
