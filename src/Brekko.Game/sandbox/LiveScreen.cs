using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;
using Brekko.Game.match;
using Brekko.Game.vehicles;

namespace Brekko.Game.sandbox;

/// <summary>
/// The rules shared by the mirror and the surveillance camera: how often their extra camera may draw at the
/// measured frame rate, how often they look again whether anyone can see them, and what counts as seen.
/// </summary>
public static class LiveScreen
{
    /// <summary>Below this measured frame rate no extra camera draws at all.</summary>
    public const int MinAllowedFps = 25;
    /// <summary>Farthest distance, in front of the view, at which a surface is still drawn live.</summary>
    public const float MaxDistance = 26f;

    public static int CurrentFps => GameController.instance ? GameController.instance!.currnetFPS : 60;

    /// <summary>Pictures per second at a frame rate: 8 below 30, 15 below 50, 25 from 50.</summary>
    public static int TargetRenderFps(int fps) => fps < 30 ? 8 : fps < 50 ? 15 : 25;

    /// <summary>Seconds between visibility checks: 1 below 30, the object's middle period up to 50, 0.3 above.</summary>
    public static float CheckPeriod(int fps, float middle) => fps < 30 ? 1f : fps <= 50 ? middle : 0.3f;

    /// <summary>The view that decides whether a surface is seen: the scene camera, else the main camera.</summary>
    public static Camera? Viewer
    {
        get
        {
            var switcher = CarOrPlayerSwitcher.instance;
            if (switcher != null && switcher && switcher.cam != null && switcher.cam) return switcher.cam;
            return Camera.Main;
        }
    }

    /// <summary>The surface's centre is on (or just off) the screen, in front of the view and near enough.</summary>
    public static bool InView(Camera viewer, Vector3 surface)
    {
        var p = viewer.WorldToViewportPoint(surface);
        return p.X >= -0.5f && p.X <= 1.5f && p.Y >= -0.4f && p.Y <= 1.3f && p.Z >= 0f && p.Z <= MaxDistance;
    }

    /// <summary>The surface turns towards the view (at most 120 degrees between the two forward axes).</summary>
    public static bool Facing(Camera viewer, Vector3 surfaceForward) =>
        Vector3.Dot(Vector3.Normalize(viewer.Transform.Forward), Vector3.Normalize(surfaceForward)) >= -0.5f;

    /// <summary>A surface's material that shows the picture: its own copy, so no two surfaces share one.</summary>
    public static Material OwnSurface(MeshRenderer? surface) => surface != null && surface ? surface.OwnMaterial : new Material();

    /// <summary>What a surface without a picture shows: a pale glass.</summary>
    public static readonly Color Blank = new(0.84f, 0.92f, 0.97f);

    /// <summary>Shows the live picture on a surface untinted, or the fallback picture (else a blank glass) when off.</summary>
    public static void Show(MeshRenderer? surface, Texture? picture)
    {
        if (surface == null || !surface) return;
        var m = surface.OwnMaterial;
        m.texture = picture;
        m.color = picture != null ? Color.White : Blank;
    }
}
