/*
 * Keeps a pooled name plate over each other player's character and animates the damage numbers,
 * both once a frame in OnLateUpdate. Join and leave events add and remove plates by ViewID, and
 * the bullet event starts a number. A world point is first tested in viewport space for being
 * behind the camera, then its screen position is divided by the canvas scale. PlacePlates and
 * GetScreenPos write the same public scratch fields, so these hold only the last point converted.
 */
using System.Globalization;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Pooling;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Engine.UI;
using Brekko.Game.character;
using Brekko.Game.weapons;

namespace Brekko.Game.match;

/// <summary>
/// The name plates over the other players' characters and the floating damage numbers, on the HUD canvas;
/// and the world-to-canvas conversion the mode markers place themselves with.
/// </summary>
public sealed class HUDManager : Behaviour
{
    /// <summary>A canvas position far outside every screen, for points behind the camera.</summary>
    public static readonly Vector2 Offscreen = new(-9900f, -9900f);

    public static HUDManager? instance;

    public List<PlayerUIHUD> huds = new();
    public SceneObject? hudPrefab;
    [NonSerialized] public Camera? cam;
    public UiCanvas? canvas;
    /// <summary>Every plate hidden; the pause window's switch, not stored.</summary>
    public bool hideNames;
    public UiLabel? textDmgPrefab;
    public Color dmgTextColor = new(1f, 0.85f, 0.2f, 1f);
    /// <summary>Seconds a damage number rises and fades.</summary>
    public float dmgTextLifetime = 0.35f;

    [NonSerialized] public PlayerUIHUD? bufHud;
    [NonSerialized] public Vector3 ViewportPosition;
    [NonSerialized] public Vector3 screenPointUnscaled;
    [NonSerialized] public Vector2 WorldObject_ScreenPosition;

    /// <summary>
    /// Age is in seconds, From is the canvas position at the hit, and Rise is the height gained by
    /// the end.
    /// </summary>
    private readonly List<(UiLabel Label, float Age, Vector2 From, float Rise)> numbers = new();

    protected override void OnCreate()
    {
        instance = this;
        if (hudPrefab != null) ObjectPool.CreatePool(hudPrefab, 1);
        if (textDmgPrefab != null) ObjectPool.CreatePool(textDmgPrefab.SceneObject, 2);
        cam = Camera.Main;
        // Type-level events: each needs its removal in OnDestroyed, or a destroyed manager would
        // still be called.
        GameController.PlayerJoined += OnNewPlayerConnected;
        GameController.PlayerDisconnected += OnPlayerDisonnected;
        GunBullet.ShowTextDamage += ShowTextDamage;
    }

    // Characters that started before the manager get their plates too.
    protected override void OnStart()
    {
        // ToArray takes a snapshot, so a change to Players cannot break the loop. Characters that
        // already have a plate are turned away by the ViewID check.
        if (GameController.instance)
            foreach (var p in GameController.instance!.Players.ToArray()) OnNewPlayerConnected(p);
    }

    protected override void OnDestroyed()
    {
        GameController.PlayerJoined -= OnNewPlayerConnected;
        GameController.PlayerDisconnected -= OnPlayerDisonnected;
        GunBullet.ShowTextDamage -= ShowTextDamage;
    }

    /// <summary>
    /// Returns the stored camera while it is usable; otherwise looks up the main one and stores it,
    /// which may still give null.
    /// </summary>
    private Camera? Cam => cam != null && cam.IsActiveAndEnabled ? cam : cam = Camera.Main;

    /// <summary>
    /// Falls back to 1 so that positions are never divided by zero.
    /// </summary>
    private float Scale => canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;

    public void OnNewPlayerConnected(CharacterMotor player)
    {
        if (!player) return;
        // The own character gets no plate. Its arrival instead applies the team again to plates
        // made before it.
        if (player.IsMine)
        {
            foreach (var h in huds)
                if (h.player) h.SetTeam(h.player!.myTeam);
            return;
        }
        var id = player.ViewID;
        // One plate per ViewID; a character can arrive both by the event and through OnStart.
        foreach (var h in huds)
            if (h.id == id) return;
        var copy = ObjectPool.Spawn(hudPrefab, Transform);
        var hud = copy?.GetComponent<PlayerUIHUD>();
        if (hud == null) return;
        copy!.Transform.LocalScale = Vector3.One;
        hud.player = player;
        hud.target = player.hudPivot ?? player.Transform;
        hud.id = id;
        // A pooled plate may still hold the last player's values. -1 lies outside the 0 to 1 range
        // of a health or armor ratio.
        hud.prevHP_K = hud.prevArmor_K = -1f;
        hud.SetPlayerName(player.playerInfo.name);
        hud.SetTeam(player.myTeam);
        hud.hidden = false;
        hud.SetStale(false);
        huds.Add(hud);
    }

    public void OnPlayerDisonnected(CharacterMotor player)
    {
        if (player == null) return;
        var id = player.ViewID;
        for (var i = 0; i < huds.Count; i++)
        {
            if (huds[i].id != id) continue;
            ObjectPool.Recycle(huds[i].SceneObject);
            huds.RemoveAt(i);
            // Ids are unique in the list, so the search can end here, and the shifted indexes no
            // longer matter.
            return;
        }
    }

    protected override void OnLateUpdate()
    {
        PlacePlates();
        MoveNumbers();
    }

    private void PlacePlates()
    {
        var camera = Cam;
        for (var i = 0; i < huds.Count; i++)
        {
            bufHud = huds[i];
            if (hideNames) { bufHud.Hide(); continue; }
            if (!bufHud.target || !bufHud.player)
            {
                // Gone without a leave: one plate a frame goes back to the pool.
                ObjectPool.Recycle(bufHud.SceneObject);
                // The pass ends after the removal: if plate 2 of 5 goes, those behind it keep
                // their last place until the next frame.
                huds.RemoveAt(i);
                return;
            }
            var p = bufHud.player!;
            // A character cut off shows its faded plate even where it would not be shown otherwise, so it reads as gone.
            var stale = p.SamplesStale;
            bufHud.SetStale(stale);
            // A negative lastAtGunPointTime keeps the plate hidden unless the character is stale;
            // a dead one is hidden in either case.
            if (!p.IsAlive || (p.lastAtGunPointTime < 0f && !stale) || camera == null) { bufHud.Hide(); continue; }
            ViewportPosition = camera.WorldToViewportPoint(bufHud.target!.Position);
            if (ViewportPosition.Z < 0f) { bufHud.Hide(); continue; }
            bufHud.UpdateHP_K(p.HP / p.playerInfo.max_hp);
            // The cast forces a float division, so 50 of 100 gives 0.5.
            bufHud.UpdateArmor_K((float)p.playerInfo.armor / p.playerInfo.max_armor);
            screenPointUnscaled = camera.WorldToScreenPoint(bufHud.target.Position);
            var scale = Scale;
            // Turns screen pixels into canvas units: pixel 960 at a scale of 1.5 becomes 640.
            if (bufHud.rectTransform != null) bufHud.rectTransform.anchoredPosition = new Vector2(screenPointUnscaled.X / scale, screenPointUnscaled.Y / scale);
            bufHud.hidden = false;
        }
    }

    /// <summary>The canvas position of a world point; (-9900, -9900) for a point behind the camera.</summary>
    public Vector2 GetScreenPos(Vector3 worldPoint)
    {
        var camera = Cam;
        if (camera == null) return Offscreen;
        ViewportPosition = camera.WorldToViewportPoint(worldPoint);
        if (ViewportPosition.Z < 0f) return Offscreen;
        screenPointUnscaled = camera.WorldToScreenPoint(worldPoint);
        var scale = Scale;
        WorldObject_ScreenPosition = new Vector2(screenPointUnscaled.X / scale, screenPointUnscaled.Y / scale);
        return WorldObject_ScreenPosition;
    }

    /// <summary>A damage number where the own bullet hit a body; it rises, grows and fades for 0.35 s.</summary>
    public void ShowTextDamage(float dmg, Vector3 point)
    {
        var copy = ObjectPool.Spawn(textDmgPrefab?.SceneObject, Transform);
        var label = copy?.GetComponent<UiLabel>();
        if (label == null) return;
        label.richText = false;
        label.text = dmg.ToString("G7", CultureInfo.CurrentCulture);
        label.color = dmgTextColor;
        label.Transform.LocalScale = Vector3.One;
        // Converted once at the hit, so the number keeps its place on the screen when the camera
        // turns.
        var from = GetScreenPos(point);
        var rect = label.Rect;
        if (rect != null) rect.anchoredPosition = from;
        var h = Screen.Height;
        // Spreads the heights so that quick hits do not overlap fully: on a 1080 high screen,
        // random values from 0 to 1 give a rise between 51.3 and 89.1.
        numbers.Add((label, 0f, from, h * 0.065f + h * 0.035f * (SeededRandom.Value - 0.5f)));
    }

    private void MoveNumbers()
    {
        // Goes backwards so that RemoveAt does not make the loop skip an entry.
        for (var i = numbers.Count - 1; i >= 0; i--)
        {
            var (label, age, from, rise) = numbers[i];
            age += Time.Delta;
            if (!label || age >= dmgTextLifetime)
            {
                if (label) ObjectPool.Recycle(label.SceneObject);
                numbers.RemoveAt(i);
                continue;
            }
            // The tuple was copied out of the list, so the new age has to be written back or the
            // number would never grow older.
            numbers[i] = (label, age, from, rise);
            var k = Brekko.Engine.Tweening.Easing.Evaluate(Brekko.Engine.Tweening.Tween.DefaultEase, age / dmgTextLifetime);
            label.Transform.LocalScale = new Vector3(1f + 0.4f * k);
            // Alpha runs from the set colour's value towards 0.1: starting at 1, an eased progress
            // of 0.5 gives 0.55, with the scale at 1.2.
            label.color = new Color(dmgTextColor.R, dmgTextColor.G, dmgTextColor.B, dmgTextColor.A + (0.1f - dmgTextColor.A) * k);
            var rect = label.Rect;
            if (rect != null) rect.anchoredPosition = from + new Vector2(0f, rise * k);
        }
    }

    /// <summary>Damage numbers rising now.</summary>
    public int ActiveDamageNumbers => numbers.Count;
}
