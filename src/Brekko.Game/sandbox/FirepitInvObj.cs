/*
 * Flickers a fire's light by easing it each frame towards a fresh random share of its starting
 * intensity.
 */
using Brekko.Engine;
using Brekko.Engine.Maths;
using Brekko.Engine.Rendering;
using Brekko.Game.frontend;

namespace Brekko.Game.sandbox;

/// <summary>A fire pit whose light flickers around its starting brightness; on weak devices the light stays off.</summary>
public sealed class FirepitInvObj : InventoryObject
{
    public Light? light;
    public float startIntencity;

    protected override void OnStart()
    {
        if (light == null || !light)
        {
            Enabled = false;
            return;
        }
        if (Device.IsWeakDevice)
        {
            light.SceneObject.SetActive(false);
            Enabled = false;
            return;
        }
        light.SceneObject.SetActive(true);
        // Kept apart because OnUpdate overwrites the light's intensity; targets based on that
        // changing value would drift towards dark.
        startIntencity = light.intensity;
    }

    protected override void OnUpdate()
    {
        if (light == null || !light) return;
        var target = startIntencity * SeededRandom.Range(0.4f, 1f);
        // With a start of 2 the target lies between 0.8 and 2; a 0.02 s frame closes 20% of the
        // gap.
        light.intensity = Mathx.Lerp(light.intensity, target, Time.Delta * 10f);
    }
}
