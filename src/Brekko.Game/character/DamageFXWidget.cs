/*
 * Turns damage events into fading hit marks on the HUD. The widget follows the player announced by
 * GameController and listens to that character's damage event, which looks up the attacker's
 * network view. A found attacker gets an arrow from the pool, and a missing one flashes the plain
 * image. Fades run as routines, while the late update turns the arrows' container for as long as
 * the shared timer lasts.
 */
using System.Collections;
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.UI;
using Brekko.Game.match;
using Brekko.Net.Client;

namespace Brekko.Game.character;

/// <summary>
/// Where the last hits came from: an arrow turned toward each damager, the ring of arrows turning with the
/// character for two seconds; a hit from the world flashes the plain image instead.
/// </summary>
public sealed class DamageFXWidget : Behaviour
{
    public List<UiImage> FXList = new();
    public Transform? fxContainer;
    public UiImage? rangeDmgFXImg;

    [NonSerialized] public CharacterMotor? ourPlayer;
    [NonSerialized] public Brekko.Net.Views.NetworkView? damager;
    [NonSerialized] public Vector3 point;
    [NonSerialized] public Vector3 bufPos;
    [NonSerialized] public Vector3 d;
    [NonSerialized] public float updLifeTime;

    /// <summary>
    /// The running fade of an image, keyed by object identity, so a new hit can stop it before
    /// starting another.
    /// </summary>
    private readonly Dictionary<UiImage, Routine?> fades = new(ReferenceEqualityComparer.Instance);

    protected override void OnStart() => GameController.OurPlayerCreated += OnOurPlayerCreated;

    protected override void OnDestroyed()
    {
        GameController.OurPlayerCreated -= OnOurPlayerCreated;
        if (ourPlayer) ourPlayer!.DamagedBySomeone -= PlayerDamaged;
    }

    private void OnOurPlayerCreated(CharacterMotor player)
    {
        // Unsubscribing first keeps a repeated announcement from handling one hit twice.
        if (ourPlayer) ourPlayer!.DamagedBySomeone -= PlayerDamaged;
        ourPlayer = GameController.instance ? GameController.instance!.OurPlayer : player;
        if (ourPlayer) ourPlayer!.DamagedBySomeone += PlayerDamaged;
    }

    public void PlayerDamaged(CharacterMotor sender, int fromWhom)
    {
        damager = Online.FindView(fromWhom);
        if (damager == null)
        {
            if (rangeDmgFXImg != null) StartFade(rangeDmgFXImg, 0.3f);
            return;
        }
        // The inverse rotation brings the world offset into the hit character's own axes, making
        // the bearing relative to its facing.
        var inv = Quaternion.Inverse(sender.Transform.Rotation);
        point = Vector3.Transform(damager.Transform.Position - sender.Transform.Position, inv);
        if (FXList.Count == 0) return;
        UiImage? img = null;
        // An inactive image counts as free, because its fade hides it when done. With none free,
        // the first arrow is reused.
        for (var i = FXList.Count - 1; i >= 0; i--)
            if (FXList[i] != null && !FXList[i].SceneObject.ActiveSelf) { img = FXList[i]; break; }
        img ??= FXList[0];
        // Height is dropped: an attacker 5 units to the right gives (5, 0, 0), which UpTo turns
        // into -90 degrees.
        bufPos = new Vector3(point.X, point.Z, 0f);
        img.Transform.LocalRotation = UpTo(bufPos);
        updLifeTime = 2f;
        StartFade(img, 2f);
    }

    /// <summary>The turn in the HUD plane that points an image's up direction along a vector.</summary>
    public static Quaternion UpTo(Vector3 up) =>
        up.LengthSquared() < 1e-8f ? Quaternion.Identity : Quat.AngleAxis(MathF.Atan2(-up.X, up.Y) * Mathx.Rad2Deg, Vector3.UnitZ);

    private void StartFade(UiImage img, float duration)
    {
        // Two fades on one image would both write its alpha, and the older would hide it early.
        if (fades.TryGetValue(img, out var running) && running != null) StopRoutine(running);
        fades[img] = StartRoutine(Fade(img, duration));
    }

    private static IEnumerator Fade(UiImage img, float duration)
    {
        img.SceneObject.SetActive(true);
        var c = img.color;
        var t = 0f;
        while (t < duration)
        {
            // With a duration of 2, alpha is 0.75 after half a second.
            img.color = new Color(c.R, c.G, c.B, 1f - t / duration);
            yield return null;
            t += Time.Delta;
        }
        img.color = new Color(c.R, c.G, c.B, 1f);
        img.SceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (updLifeTime < 0.01f) return;
        // Counted down before the null checks, so the time runs out even without a player or
        // container.
        updLifeTime -= Time.Delta;
        if (!ourPlayer || fxContainer == null) return;
        var f = ourPlayer!.Transform.Forward;
        d = new Vector3(f.X, -f.Z, 0f);
        fxContainer.LocalRotation = UpTo(d);
    }
}
