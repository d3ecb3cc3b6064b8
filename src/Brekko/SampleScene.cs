/*
 * Builds a small lit scene in code and offers it to the scene registry. Register passes Build
 * itself, not its result, so the registry can run it whenever the scene is wanted. Build assembles
 * template objects one by one into a fresh list and returns them as the scene's roots; nothing is
 * parented and no state is kept between calls. The ground and the row of shapes go through Shape,
 * while the camera, lights, particles and sound are set up in place.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Audio;
using Brekko.Engine.Rendering;

namespace Brekko;

/// <summary>
/// A small lit scene of every primitive, standing in for "MainMenu" until the menu scene document exists.
/// </summary>
public static class SampleScene
{
    public const string Name = "Sample";
    public static readonly Color Ground = Color.FromHex("#3F8F2F");
    public static readonly Color Sky = Color.FromHex("#87BDEB");

    /// <summary>Registers the sample under its own name, and as "MainMenu" while no such scene exists.</summary>
    public static void Register()
    {
        Scenes.Register(Name, Build);
        // Existence is checked at the moment of the call, so a "MainMenu" must already be
        // registered to be left alone here.
        if (!Scenes.Exists("MainMenu")) Scenes.Register("MainMenu", Build);
    }

    public static IReadOnlyList<SceneObject> Build()
    {
        var roots = new List<SceneObject>();

        var atmosphere = SceneObject.CreateTemplate("Atmosphere");
        var a = atmosphere.AddComponent<SceneAtmosphere>();
        a.skyColor = Sky;
        a.ambientColor = new Color(0.45f, 0.47f, 0.5f);
        a.fog = true;
        // Fog shares the sky's colour, so far ground fades into the background instead of ending
        // at a visible edge.
        a.fogColor = Sky;
        a.fogDensity = 0.012f;
        roots.Add(atmosphere);

        var camera = SceneObject.CreateTemplate("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 3.2f, -9f);
        // Pitched 12 degrees down from a height of 3.2, the view's centre line falls about 2.3
        // over the 11 units to the shapes at z 2 and meets them near y 0.9.
        camera.Transform.LocalEulerAngles = new Vector3(12f, 0f, 0f);
        camera.AddComponent<Camera>().fieldOfView = 55f;
        camera.AddComponent<AudioListener>();
        roots.Add(camera);

        var sun = SceneObject.CreateTemplate("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 0.9f;
        light.color = new Color(1f, 0.96f, 0.88f);
        roots.Add(sun);

        var lamp = SceneObject.CreateTemplate("Lamp");
        lamp.Transform.LocalPosition = new Vector3(-2.5f, 1.5f, -1f);
        var point = lamp.AddComponent<Light>();
        point.type = LightType.Point;
        point.color = new Color(1f, 0.6f, 0.2f);
        point.intensity = 1.5f;
        point.range = 5f;
        roots.Add(lamp);

        roots.Add(Shape("Ground", PrimitiveShape.Plane, Ground, new Vector3(0, 0, 10), new Vector3(6, 1, 6), isStatic: true));
        // Steps of 2 from -5 put the six shapes at -5, -3, -1, 1, 3 and 5, a row centred before
        // the camera.
        var x = -5f;
        foreach (var (shape, hex) in new[]
                 {
                     (PrimitiveShape.Box, "#D9482B"), (PrimitiveShape.Sphere, "#F2C12E"), (PrimitiveShape.Cylinder, "#2E86D9"),
                     (PrimitiveShape.Capsule, "#9B4DD9"), (PrimitiveShape.Cone, "#E67E22"), (PrimitiveShape.Wedge, "#ECF0F1"),
                 })
        {
            // These two are placed at y 1 instead of 0.5, to stand on the ground at y 0 rather
            // than sink into it.
            var tall = shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule;
            roots.Add(Shape(shape.ToString(), shape, Color.FromHex(hex), new Vector3(x, tall ? 1f : 0.5f, 2f), Vector3.One, isStatic: shape == PrimitiveShape.Box));
            x += 2f;
        }

        var sparks = SceneObject.CreateTemplate("Sparks");
        sparks.Transform.LocalPosition = new Vector3(0f, 1.2f, 2f);
        sparks.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var fx = sparks.AddComponent<ParticleEmitter>();
        fx.emissionRate = 30f;
        fx.startColor = Color.FromHex("#FFE08A");
        // Alpha ends at 0, so a particle fades out instead of vanishing at full strength.
        fx.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        fx.gravity = 0.3f;
        roots.Add(sparks);

        var hum = SceneObject.CreateTemplate("Hum");
        var source = hum.AddComponent<AudioSource>();
        source.clip = Resources.LoadAsset<AudioClip>("Sounds/Engine");
        source.loop = true;
        source.volume = 0.2f;
        source.playOnEnable = true;
        roots.Add(hum);
        return roots;
    }

    /// <summary>
    /// Only creates and configures the object; the caller must add it to the roots for it to be
    /// part of the scene.
    /// </summary>
    private static SceneObject Shape(string name, PrimitiveShape shape, Color color, Vector3 position, Vector3 scale, bool isStatic)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.isStatic = isStatic;
        return o;
    }
}
