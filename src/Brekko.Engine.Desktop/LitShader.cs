/*
 * Compiles a GLSL 330 program that shades raylib meshes and feeds it the engine's lights, fog and
 * per-object settings. The constructor builds the program and looks up its uniform locations.
 * After that, SetScene runs once for a camera's pass, picks the point lights that matter most from
 * that eye and sends the whole lighting state. SetSurface then runs before each draw and sends
 * only values that differ from the last ones sent. SetScene resets that memory, so it must come
 * before the pass's SetSurface calls.
 */
using System.Numerics;
using Brekko.Engine.Rendering;
using Raylib_cs;

namespace Brekko.Engine.Desktop;

/// <summary>One directional light, ambient, up to four point lights and exponential-squared fog, in GLSL 330.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The fragment shader spells this size as a literal 4 in its three point arrays, so both must
    /// change together.
    /// </summary>
    public const int MaxPointLights = 4;
    /// <summary>
    /// Scratch for SetScene: references cannot be stack-allocated like the sort keys beside them,
    /// so one array is reused for every pass.
    /// </summary>
    private readonly Light?[] nearest = new Light?[MaxPointLights];

    /// <summary>
    /// The attribute and matrix names are raylib's defaults, which it binds by name; renaming one
    /// cuts its data off. The normal is transformed with w = 0, so translation does not affect it.
    /// uvTransform holds scale in xy and offset in zw.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light multiplies only the base colour's rgb, so alpha passes through unlit and unfogged. A
    /// point light's fade is squared: at half its range it gives 0.5 * 0.5 = 0.25 of its colour, at
    /// full range nothing. Fog at density 0.02 and distance 50 is 1 - exp(-1), about 0.63.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 viewPosition;
        uniform float fogDensity;
        uniform vec3 fogColor;
        uniform float lit;
        uniform float fogged;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float dist = max(length(d), 1e-4);
                float fade = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * fade * fade * max(dot(n, d / dist), 0.0);
            }
            vec3 c = mix(base.rgb, base.rgb * light, lit);
            float fogAmount = fogged * (1.0 - exp(-pow(fogDensity * length(viewPosition - fragPosition), 2.0)));
            finalColor = vec4(mix(c, fogColor, clamp(fogAmount, 0.0, 1.0)), base.a);
        }
        """;

    public Shader Shader { get; }
    private readonly int sunDirection, sunColor, ambient, pointCount, pointPosition, pointColor, pointRange, viewPosition, fogDensity, fogColor, lit, fogged, uvTransform;
    /// <summary>
    /// The shader only ever gets 0 or 1 here, so -1 matches neither and forces the first send; NaN
    /// does the same for the UV transform, as it equals nothing.
    /// </summary>
    private float lastLit = -1f;
    private float lastFogged = -1f;
    private Vector4 lastUv = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        sunDirection = Loc("sunDirection");
        sunColor = Loc("sunColor");
        ambient = Loc("ambient");
        pointCount = Loc("pointCount");
        pointPosition = Loc("pointPosition");
        pointColor = Loc("pointColor");
        pointRange = Loc("pointRange");
        viewPosition = Loc("viewPosition");
        fogDensity = Loc("fogDensity");
        fogColor = Loc("fogColor");
        lit = Loc("lit");
        fogged = Loc("fogged");
        uvTransform = Loc("uvTransform");
    }

    /// <summary>
    /// Needs Shader assigned first. An unknown name gives -1, and setting that location does
    /// nothing.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Sets the scene's lights and fog for one camera's pass (positions in raylib space).</summary>
    public void SetScene(Camera camera)
    {
        var sun = Light.Sun;
        // With no sun its colour is zero, so this fixed direction adds no light.
        var dir = sun != null ? RaylibSpace.Point(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
        var sunRgb = sun != null ? RaylibSpace.Rgb(sun.color) * sun.intensity : Vector3.Zero;
        Raylib.SetShaderValue(Shader, sunDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sunRgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, RaylibSpace.Rgb(RenderSettings.ambientColor), ShaderUniformDataType.Vec3);

        var eye = camera.Transform.Position;
        // The nearest point lights for their range, kept in order as they are found (no sorting of every light).
        Span<float> keys = stackalloc float[MaxPointLights];
        var count = 0;
        var lights = Light.All;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.kind != LightType.Point || !(l.intensity > 0f)) continue;
            // Squared distance over squared range: a light 10 away with range 20 scores 0.25 and
            // beats one 5 away with range 5, which scores 1. The floor avoids dividing by a zero
            // range.
            var key = Vector3.DistanceSquared(l.Transform.Position, eye) / MathF.Max(l.range * l.range, 1e-4f);
            var at = count;
            while (at > 0 && keys[at - 1] > key) at--;
            if (at >= MaxPointLights) continue;
            // Shifts worse lights down one slot, dropping the last when full. With keys 0.1, 0.4,
            // 0.9, 2.0 and a new 0.5, at is 2: 0.9 moves to slot 3 over 2.0, and 0.5 takes slot 2.
            for (var j = Math.Min(count, MaxPointLights - 1); j > at; j--)
            {
                keys[j] = keys[j - 1];
                nearest[j] = nearest[j - 1];
            }
            keys[at] = key;
            nearest[at] = l;
            if (count < MaxPointLights) count++;
        }
        Span<Vector3> pos = stackalloc Vector3[MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[MaxPointLights];
        Span<float> range = stackalloc float[MaxPointLights];
        for (var i = 0; i < count; i++)
        {
            var l = nearest[i]!;
            pos[i] = RaylibSpace.Point(l.Transform.Position);
            col[i] = RaylibSpace.Rgb(l.color) * l.intensity;
            // The shader divides by the range, so it must not be zero.
            range[i] = MathF.Max(l.range, 1e-3f);
        }
        // Drops the references so this array does not keep destroyed lights alive.
        Array.Clear(nearest);
        Raylib.SetShaderValue(Shader, pointCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, pointPosition, pos, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, pointColor, col, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, pointRange, range, ShaderUniformDataType.Float, MaxPointLights);

        Raylib.SetShaderValue(Shader, viewPosition, RaylibSpace.Point(eye), ShaderUniformDataType.Vec3);
        // Density 0 makes the fog amount 0, which is how fog is switched off.
        Raylib.SetShaderValue(Shader, fogDensity, RenderSettings.fog ? MathF.Max(0f, RenderSettings.fogDensity) : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, fogColor, RaylibSpace.Rgb(RenderSettings.fogColor), ShaderUniformDataType.Vec3);
        lastLit = -1f;
        lastFogged = -1f;
        lastUv = new Vector4(float.NaN);
    }

    /// <summary>Per-draw switches, sent only when they change.</summary>
    public void SetSurface(bool isLit, bool isFogged, Vector2 tiling, Vector2 offset)
    {
        var l = isLit ? 1f : 0f;
        if (l != lastLit)
        {
            Raylib.SetShaderValue(Shader, lit, l, ShaderUniformDataType.Float);
            lastLit = l;
        }
        var f = isFogged ? 1f : 0f;
        if (f != lastFogged)
        {
            Raylib.SetShaderValue(Shader, fogged, f, ShaderUniformDataType.Float);
            lastFogged = f;
        }
        var uv = new Vector4(tiling, offset.X, offset.Y);
        if (uv != lastUv)
        {
            Raylib.SetShaderValue(Shader, uvTransform, uv, ShaderUniformDataType.Vec4);
            lastUv = uv;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
