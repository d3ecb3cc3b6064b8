using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.character;

namespace Brekko.Game.frontend;

/// <summary>
/// Portraits of characters for the result tables and kick lists: the character alone, far from the map,
/// drawn at once by the photo camera on a transparent background.
/// </summary>
public sealed class TakeScreenshot : Behaviour
{
    /// <summary>Half the cube the character is sent into while its photo is taken, far from anything of a map.</summary>
    private const float FarAway = 900f;

    private static readonly List<Light> Switched = new();

    /// <summary>The character's portrait of the given size; the character, lights and camera are left as they were.</summary>
    public static Texture TakePlayerPhoto(CharacterMotor player, Camera cam, (int x, int y) photoSize) => TakePlayerPortrait(player, cam, photoSize).Texture;

    /// <summary>
    /// <see cref="TakePlayerPhoto"/> with the render target that holds it, which its taker releases when the
    /// portrait is no longer shown (a character's, when the character goes).
    /// </summary>
    public static RenderTarget TakePlayerPortrait(CharacterMotor player, Camera cam, (int x, int y) photoSize)
    {
        Switched.Clear();
        foreach (var l in Light.All)
            if (l && l.IsActiveAndEnabled) Switched.Add(l);
        foreach (var l in Switched) l.Enabled = false;
        var t = player.Transform;
        var at = t.Position;
        var r1 = SeededRandom.Value;
        var r2 = SeededRandom.Value;
        var r3 = SeededRandom.Value;
        var r4 = SeededRandom.Value;
        // A random spot, so two portraits in one frame do not meet, but always far from the map: a spot scaled by a
        // small draw stood near the scene, whose floor and walls then showed behind the chicken.
        var away = new Vector3(r1, r2, r3);
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
        t.Position = away * (FarAway * (1f + r4));
        var arms = player.playerClothingManager?.ArmsContainer;
        arms?.SetActive(false);
        cam.SceneObject.SetActive(true);
        cam.Transform.SetParent(player.photoCamPivot ?? t, false);
        cam.Transform.LocalPosition = Vector3.Zero;
        cam.Transform.LocalRotation = Quaternion.Identity;
        try
        {
            return TransparentShot(cam, photoSize.x, photoSize.y);
        }
        finally
        {
            cam.SceneObject.SetActive(false);
            arms?.SetActive(true);
            foreach (var l in Switched)
                if (l) l.Enabled = true;
            Switched.Clear();
            cam.Transform.SetParent(null, true);
            t.Position = at;
        }
    }

    /// <summary>One frame of the camera on fully transparent black; the camera's own target and clear stay as they were.</summary>
    public static Texture TakeTransparentScreenshot(Camera cam, int width, int height, string savePath) => TransparentShot(cam, width, height).Texture;

    private static RenderTarget TransparentShot(Camera cam, int width, int height)
    {
        var target = new RenderTarget(Math.Clamp(width, 1, 8192), Math.Clamp(height, 1, 8192));
        var (savedTarget, savedClear, savedColor) = (cam.target, cam.clear, cam.clearColor);
        cam.clear = CameraClear.SolidColor;
        cam.clearColor = new Color(0f, 0f, 0f, 0f);
        try
        {
            target.RenderNow(cam);
        }
        finally
        {
            (cam.target, cam.clear, cam.clearColor) = (savedTarget, savedClear, savedColor);
        }
        return target;
    }
}
