using System.Numerics;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// How a batch is shaded; the first four follow <see cref="ShaderKind"/>. A glass slab is thin glass
/// drawn by its near faces only, each shading as the two layers (near and far face) it stands for.
/// </summary>
public enum ShadeMode { Lit = 0, Unlit = 1, Glass = 2, Glow = 3, Shadow = 4, GlassSlab = 5 }

/// <summary>
/// Our instanced scene shader, one program per shading: a warm sun from the upper left, a sky/ground ambient, specular and
/// rim for gloss, glass with bright rims and edges, unlit glow, and soft blob shadows. Each instance's
/// colour rides in its matrix's spare bottom row (rgb, then alpha·255 plus gloss in the fraction).
/// </summary>
public sealed class SceneShader : IDisposable
{
    /// <summary>Attribute slot of the per-instance matrix (four slots), clear of raylib's own.</summary>
    const int InstanceLocation = 10;

    // Shared by both stages: the light's colours, and how a face is lit by the sun and the sky.
    const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        const vec3 sun = vec3(1.0, 0.92, 0.80);
        const vec3 skyAmbient = vec3(0.86, 0.90, 1.0);
        const vec3 groundAmbient = vec3(0.78, 0.70, 0.74);
        // Wrapped Lambert keeps the shaded side soft and toy-like instead of black; the light is normalised when set.
        vec3 diffuseLit(vec3 base, vec3 N)
        {
            float diff = max((dot(N, lightDir) + 0.2) / 1.2, 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, N.y * 0.5 + 0.5) * 0.58;
            return base * (ambient + sun * diff * 0.6);
        }

        """;

    // FLAT is for meshes made of flat faces under the one directional light: diffuse and ambient are the
    // same over a whole face, so they are worked out per vertex and handed on without interpolation.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 localPosition;
        #if FLAT
        out vec3 toEye;
        flat out vec3 faceNormal;
        flat out vec3 faceColor;
        flat out vec4 tint;
        flat out float gloss;
        #else
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 tint;
        out float gloss;
        #endif
        void main()
        {
            mat4 model = instanceTransform;
            vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            float alpha = floor(extra.w);
            tint = vec4(extra.rgb, alpha / 255.0);
            gloss = clamp((extra.w - alpha) / 0.99, 0.0, 1.0);
            mat3 m = mat3(model);
            // Inverse-transpose of rotation × scale without an inverse: divide by the squared axis scales.
            vec3 axis2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-8));
            vec3 normal = m * (vertexNormal / axis2);
            vec4 world = model * vec4(vertexPosition, 1.0);
        #if FLAT
            toEye = viewPos - world.xyz;
            // The eye is on the same side of a flat face at all its corners: the face is seen from that side.
            vec3 N = normalize(normal);
            N = dot(N, toEye) < 0.0 ? -N : N;
            faceNormal = N;
            faceColor = diffuseLit(tint.rgb, N);
        #else
            fragNormal = normal;
            fragPosition = world.xyz;
        #endif
            fragTexCoord = vertexTexCoord;
            localPosition = vertexPosition;
            gl_Position = mvp * world;
        }
        """;

    // One program per way of shading, chosen by the defines put in front: a software GL runs every
    // branch of a shader for every pixel, so a shader that picks its mode at run time pays for all of them.
    const string Fragment = """
        in vec2 fragTexCoord;
        in vec3 localPosition;
        #if FLAT
        in vec3 toEye;
        flat in vec3 faceNormal;
        flat in vec3 faceColor;
        flat in vec4 tint;
        flat in float gloss;
        #else
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 tint;
        in float gloss;
        #endif
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        void main()
        {
            vec4 base = tint;
        #if MODE == 4
            // Blob shadow: dense in the middle, fading to nothing at the disc's rim.
            float r = length(localPosition.xz) * 2.0;
            float a = 1.0 - smoothstep(0.45, 1.0, r);
            finalColor = vec4(base.rgb, base.a * a);
        #elif MODE == 1
            finalColor = base;
        #else
            // A software GL works out every line below for every pixel: nothing is computed twice, and powers
            // with a fixed exponent are products.
        #if FLAT
            float eyeDistance = length(toEye);
            vec3 V = toEye / eyeDistance;
            vec3 N = faceNormal;
        #else
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            vec3 V = toEye / eyeDistance;
            vec3 N = normalize(fragNormal);
            N = dot(N, V) < 0.0 ? -N : N;
        #endif
            float ndv = clamp(dot(N, V), 0.0, 1.0);
            float fog = smoothstep(fogRange.x, fogRange.y, eyeDistance);
        #if MODE == 3
            float ndv2 = ndv * ndv;
            vec3 glow = base.rgb * 1.08 + vec3(0.10) + vec3(0.25) * (ndv2 * ndv2);
            finalColor = vec4(mix(glow, fogColor, fog * 0.5), base.a);
        #else
        #if FLAT
            vec3 color = faceColor;
        #else
            vec3 color = diffuseLit(base.rgb, N);
        #endif
            vec3 H = normalize(lightDir + V);
            float shine = pow(max(dot(N, H), 0.0), mix(10.0, 110.0, gloss)) * gloss * 1.1;
            float away = 1.0 - ndv;
            float rim = away * away * away * (0.10 + 0.30 * gloss);
            color += sun * shine + skyAmbient * rim;
        #if MODE == 2 || MODE == 5
            float fres = away * away;
            float edge = 0.0;
        #if EDGES
            vec2 d = min(fragTexCoord, 1.0 - fragTexCoord);
            vec2 w = fwidth(fragTexCoord) * 2.2;
            vec2 e = 1.0 - smoothstep(w * 0.4, w, d);
            edge = max(e.x, e.y);
        #endif
            float alpha = clamp(base.a + fres * 0.22 + edge * 0.5 + shine * 0.5, 0.0, 1.0);
        #if MODE == 5
            // Two layers of the same glass over each other.
            alpha = 1.0 - (1.0 - alpha) * (1.0 - alpha);
        #endif
            color = mix(color, vec3(1.0), clamp(fres * 0.35 + edge * 0.75, 0.0, 1.0));
            finalColor = vec4(mix(color, fogColor, fog), alpha);
        #else
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        #endif
        #endif
        #endif
        }
        """;

    /// <summary>
    /// Every program: one per <see cref="ShadeMode"/> (in its order), then glass and glass slabs with face
    /// edges, then the lit ways of shading again for meshes of flat faces.
    /// </summary>
    static readonly (ShadeMode Mode, bool Edges, bool Flat)[] variants =
    [
        (ShadeMode.Lit, false, false), (ShadeMode.Unlit, false, false), (ShadeMode.Glass, false, false),
        (ShadeMode.Glow, false, false), (ShadeMode.Shadow, false, false), (ShadeMode.GlassSlab, false, false),
        (ShadeMode.Glass, true, false), (ShadeMode.GlassSlab, true, false),
        (ShadeMode.Lit, false, true), (ShadeMode.Glass, false, true), (ShadeMode.GlassSlab, false, true),
        (ShadeMode.Glass, true, true), (ShadeMode.GlassSlab, true, true),
    ];

    static readonly int Programs = variants.Length;

    readonly Shader[] programs = new Shader[Programs];
    readonly int[] lightLoc = new int[Programs], viewLoc = new int[Programs], fogColorLoc = new int[Programs], fogRangeLoc = new int[Programs];

    /// <summary>The program of the last <see cref="SetBatch"/>, or raylib's default one.</summary>
    public Shader Shader => Material.Shader;
    public Raylib_cs.Material Material;
    /// <summary>False when the GPU refused our shader: meshes are then drawn one by one with raylib's default one.</summary>
    public bool Valid { get; }

    public unsafe SceneShader()
    {
        Material = Raylib.LoadMaterialDefault();
        for (var i = 0; i < Programs; i++)
        {
            var (mode, edges, flat) = variants[i];
            var defines = $"#version 330\n#define MODE {(int)mode}\n#define EDGES {(edges ? 1 : 0)}\n#define FLAT {(flat ? 1 : 0)}\n";
            var shader = Raylib.LoadShaderFromMemory(defines + Lighting + Vertex, defines + Lighting + Fragment);
            if (!Raylib.IsShaderValid(shader) || Raylib.GetShaderLocationAttrib(shader, "instanceTransform") != InstanceLocation)
            {
                Log.Warning("scene shader did not load; drawing with raylib's default shader");
                if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
                for (var j = 0; j < i; j++) Raylib.UnloadShader(programs[j]);
                return;
            }
            // raylib leaves the model-matrix slot empty for a shader of ours; instancing needs it.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceLocation;
            programs[i] = shader;
            lightLoc[i] = Raylib.GetShaderLocation(shader, "lightDir");
            viewLoc[i] = Raylib.GetShaderLocation(shader, "viewPos");
            fogColorLoc[i] = Raylib.GetShaderLocation(shader, "fogColor");
            fogRangeLoc[i] = Raylib.GetShaderLocation(shader, "fogRange");
        }
        Material.Shader = programs[0];
        Valid = true;
    }

    /// <summary>
    /// The program for a way of shading: <paramref name="edges"/> only counts for glass, and
    /// <paramref name="flat"/> (a mesh of flat faces) only for the lit ways.
    /// </summary>
    public static int ProgramOf(ShadeMode mode, bool edges, bool flat)
    {
        edges &= mode is ShadeMode.Glass or ShadeMode.GlassSlab;
        flat &= mode is ShadeMode.Lit or ShadeMode.Glass or ShadeMode.GlassSlab;
        return Array.IndexOf(variants, (mode, edges, flat));
    }

    /// <summary>Per-frame values, in raylib's (mirrored) space.</summary>
    public void SetFrame(Vector3 viewPosition, Vector3 towardLight, Vector3 fog, Vector2 fogRange)
    {
        if (!Valid) return;
        var light = Vector3.Normalize(towardLight);
        for (var i = 0; i < Programs; i++)
        {
            Raylib.SetShaderValue(programs[i], viewLoc[i], viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(programs[i], lightLoc[i], light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(programs[i], fogColorLoc[i], fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(programs[i], fogRangeLoc[i], fogRange, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Picks the program for the next batches (see <see cref="ProgramOf"/>).</summary>
    public void SetBatch(ShadeMode mode, bool edges, bool flat = false)
    {
        if (Valid) Material.Shader = programs[ProgramOf(mode, edges, flat)];
    }

    /// <summary>
    /// A game-world matrix as raylib wants it: x mirrored (our world is left-handed), transposed,
    /// with the colour packed into the spare bottom row.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 w, Engine.Core.Color c, float gloss)
    {
        var a = MathF.Round(Math.Clamp(c.a, 0, 1) * 255f) + Math.Clamp(gloss, 0, 1) * 0.99f;
        return new Matrix4x4(
            -w.M11, -w.M21, -w.M31, -w.M41,
            w.M12, w.M22, w.M32, w.M42,
            w.M13, w.M23, w.M33, w.M43,
            Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), a);
    }

    /// <summary>Undoes the colour packing (the fallback path draws one mesh at a time).</summary>
    public static Matrix4x4 Unpack(in Matrix4x4 packed, out Raylib_cs.Color color)
    {
        var a = MathF.Floor(packed.M44);
        color = new Raylib_cs.Color((byte)(packed.M41 * 255), (byte)(packed.M42 * 255), (byte)(packed.M43 * 255), (byte)a);
        var m = packed;
        m.M41 = 0; m.M42 = 0; m.M43 = 0; m.M44 = 1;
        return m;
    }

    public void Dispose()
    {
        if (!Valid) return;
        foreach (var program in programs) Raylib.UnloadShader(program);
    }
}
