/*
 * Creates HUD markers in response to mission events and moves them each frame to follow their
 * scene targets. The mission's start adds the document markers and the end of the collection adds
 * the helicopter's, all into one list that the late update walks. Boarding the helicopter hides
 * them all.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.match;

namespace Brekko.Game.modes.elitesquad;

/// <summary>Screen markers over the documents still lying in the map (when the squad wants them) and over the rescue helicopter.</summary>
public sealed class EliteSquadHudManager : Behaviour
{
    public static readonly Vector2 Offscreen = new(9999f, 9999f);

    public SceneObject? SecretDocsHudPrefab;
    public SceneObject? ResqueHeliHudPrefab;
    public Transform? hudsContainer;
    [NonSerialized] public List<ESHudItem> secretHuds = new();
    [NonSerialized] public Vector2 bPos;

    protected override void OnCreate()
    {
        ElitSquadeGameManager.EliteSquadStarted += OnEliteSquadGameStarted;
        EliteSquadResqueManager.OurPlayerSitHeli += OnOurPlayerSitHeli;
        ElitSquadeGameManager.AllSecretDocsCollected += OnAllSecretsCollected;
    }

    protected override void OnDestroyed()
    {
        // The events are static and outlive this object, so each subscription must be undone here.
        ElitSquadeGameManager.EliteSquadStarted -= OnEliteSquadGameStarted;
        EliteSquadResqueManager.OurPlayerSitHeli -= OnOurPlayerSitHeli;
        ElitSquadeGameManager.AllSecretDocsCollected -= OnAllSecretsCollected;
    }

    public void OnEliteSquadGameStarted()
    {
        var m = ElitSquadeGameManager.instance;
        // The setting is read once, at the start; a later change neither adds nor removes markers.
        if (m == null || !m || !m.showSecretsLocations) return;
        foreach (var doc in m.secretDocs) Add(SecretDocsHudPrefab, doc.hudPivot ?? doc.Transform);
    }

    public void OnAllSecretsCollected()
    {
        if (EliteSquadResqueManager.instance is { ResqueHeli: { } heli } && heli) Add(ResqueHeliHudPrefab, heli.hudPivot ?? heli.Transform);
    }

    private void Add(SceneObject? prefab, Transform target)
    {
        if (prefab == null || hudsContainer == null) return;
        var marker = SceneObject.Instantiate(prefab, parent: hudsContainer);
        marker.Transform.LocalScale = Vector3.One;
        // Only a marker with a UiRect on its root is tracked and moved.
        if (marker.GetComponent<UiRect>() is { } rect) secretHuds.Add(new ESHudItem(rect, target));
    }

    public void OnOurPlayerSitHeli()
    {
        foreach (var h in secretHuds)
            if (h.rectTr) h.rectTr.SceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        var hud = HUDManager.instance;
        foreach (var h in secretHuds)
        {
            var pos = Offscreen;
            var parent = h.target ? h.target.Parent : null;
            // A collected document is deactivated, which fails this test and parks its marker at
            // Offscreen without removing it from the list.
            if (hud != null && hud && h.target && (parent == null || parent.SceneObject.ActiveInHierarchy) && h.target.SceneObject.ActiveInHierarchy)
            {
                var p = hud.GetScreenPos(h.target.Position);
                // An X of -9000 or less counts as no usable position: -9999 leaves the marker at
                // (9999, 9999).
                if (p.X > -9000f) pos = p;
            }
            bPos = pos;
            if (h.rectTr) h.rectTr.anchoredPosition = pos;
        }
    }
}
