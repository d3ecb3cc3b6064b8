/*
 * Builds the render benchmark's scene as templates and returns only the root objects: atmosphere,
 * camera, sun, three lamps, the map and one body per character. Boxes and body parts hang under
 * the map or their body through Part, so they are reached through those parents. Everything random
 * comes from one seeded generator, which keeps the scene the same from run to run. Each
 * character's Walker is handed its circle and the limbs it works with here.
 */
using System.Numerics;
using Brekko.Engine;
using Brekko.Engine.Rendering;

namespace Brekko.Bench.Render;

/// <summary>A map of 2,000 static boxes and 20 walking characters of ten parts each, built from a fixed seed.</summary>
public static class BenchScene
{
    /// <summary>
    /// Includes the ground, which is why the loop below makes one fewer.
    /// </summary>
    public const int Boxes = 2000;
    public const int Characters = 20;

    public static IReadOnlyList<SceneObject> Build()
    {
        // The order of draws is part of the scene: each box takes three for its size, two for its
        // position and one for its colour, so an extra draw anywhere changes every box after it.
        var random = new Random(7);
        var roots = new List<SceneObject>();

        var atmosphere = SceneObject.CreateTemplate("Atmosphere");
        var a = atmosphere.AddComponent<SceneAtmosphere>();
        a.fog = true;
        a.fogDensity = 0.008f;
        roots.Add(atmosphere);

        var camera = SceneObject.CreateTemplate("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 28f, -70f);
        camera.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        // The ground's farthest corner is about 199 units from the camera, so the far plane cuts
        // none of the map off.
        cam.far = 400f;
        roots.Add(camera);

        var sun = SceneObject.CreateTemplate("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        roots.Add(sun);
        for (var i = 0; i < 3; i++)
        {
            var lamp = SceneObject.CreateTemplate("Lamp");
            // The lamps stand at x -30, 0 and 30; with a range of 15 their reaches just meet
            // without overlapping.
            lamp.Transform.LocalPosition = new Vector3(-30f + 30f * i, 3f, 0f);
            var l = lamp.AddComponent<Light>();
            l.kind = LightType.Point;
            l.range = 15f;
            l.color = new Color(1f, 0.7f, 0.3f);
            roots.Add(lamp);
        }

        var map = SceneObject.CreateTemplate("Map");
        roots.Add(map);
        // One unit thick and centred at -0.5, so its top lies at height 0, where the boxes and
        // characters stand.
        Part(map, "Ground", PrimitiveShape.Box, new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f), Color.FromHex("#4E7D3A"), true);
        var palette = new[] { "#B5651D", "#8E8E8E", "#C9B18A", "#6B4226", "#A23B2A", "#D8D8D8" }.Select(Color.FromHex).ToArray();
        for (var i = 0; i < Boxes - 1; i++)
        {
            var size = new Vector3(0.5f + (float)random.NextDouble() * 3f, 0.5f + (float)random.NextDouble() * 5f, 0.5f + (float)random.NextDouble() * 3f);
            // Half the height lifts the box onto the ground: one 4 high is centred at 2. Centres
            // stay within 90 of the middle and a box is at most 3.5 wide, so none hangs over the
            // ground's edge at 100.
            var pos = new Vector3((float)random.NextDouble() * 180f - 90f, size.Y * 0.5f, (float)random.NextDouble() * 180f - 90f);
            Part(map, "Box", PrimitiveShape.Box, pos, size, palette[random.Next(palette.Length)], true);
        }

        for (var c = 0; c < Characters; c++)
        {
            var body = SceneObject.CreateTemplate($"Character{c}");
            var walker = body.AddComponent<Walker>();
            // Five characters to a row, using integer division for the row: character 7 is in
            // column 2 of row 1, giving centre (0, 0, -16) and, from the next line, radius 5.
            walker.centre = new Vector3((c % 5) * 16f - 32f, 0f, (c / 5) * 14f - 30f);
            walker.radius = 4f + c % 3;
            walker.phase = c;
            var skin = Color.FromHex("#E0B08A");
            var cloth = palette[c % palette.Length];
            Part(body, "Torso", PrimitiveShape.Capsule, new Vector3(0f, 1.3f, 0f), new Vector3(0.6f, 0.45f, 0.4f), cloth, false);
            Part(body, "Head", PrimitiveShape.Sphere, new Vector3(0f, 2.1f, 0f), new Vector3(0.45f, 0.45f, 0.45f), skin, false);
            Part(body, "Hat", PrimitiveShape.Cone, new Vector3(0f, 2.45f, 0f), new Vector3(0.5f, 0.3f, 0.5f), cloth, false);
            Part(body, "Belt", PrimitiveShape.Cylinder, new Vector3(0f, 0.95f, 0f), new Vector3(0.62f, 0.05f, 0.42f), Color.Black, false);
            // One leg and one arm per side brings the body to ten parts. The limbs list ends up as
            // leg, arm, leg, arm, starting with the side at negative x.
            foreach (var side in new[] { -1f, 1f })
            {
                var leg = Part(body, "Leg", PrimitiveShape.Box, new Vector3(0.15f * side, 0.45f, 0f), new Vector3(0.2f, 0.9f, 0.2f), Color.FromHex("#2F3B59"), false);
                var arm = Part(body, "Arm", PrimitiveShape.Box, new Vector3(0.4f * side, 1.35f, 0f), new Vector3(0.15f, 0.7f, 0.15f), skin, false);
                walker.limbs.Add(leg.Transform);
                walker.limbs.Add(arm.Transform);
            }
            Part(body, "Gun", PrimitiveShape.Box, new Vector3(0.4f, 1.1f, 0.35f), new Vector3(0.1f, 0.15f, 0.6f), Color.FromHex("#222222"), false);
            Part(body, "Pack", PrimitiveShape.Wedge, new Vector3(0f, 1.4f, -0.3f), new Vector3(0.4f, 0.5f, 0.2f), Color.FromHex("#556B2F"), false);
            roots.Add(body);
        }
        return roots;
    }

    /// <summary>
    /// Position and scale are relative to the parent, which is itself unscaled, so scale is the
    /// part's real size. Map parts pass true for isStatic; character parts pass false because their
    /// body moves.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, bool isStatic)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.isStatic = isStatic;
        return o;
    }
}
