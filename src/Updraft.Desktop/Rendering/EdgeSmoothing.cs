using System.Numerics;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// The one full-screen pass: puts the sky gradient under the finished picture and smooths its edges
/// (fast approximate anti-aliasing: render textures get no multisampling, and without it ball
/// silhouettes and rounded panels show stair-steps).
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Two programs: EXACT when the picture lands pixel for pixel (its neighbours are then whole pixels
    // away and need no filtering); a software GL would run both ways for every pixel if this were a branch.
    const string Fragment = """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float spanMax = 8.0, reduceMul = 1.0 / 8.0, reduceMin = 1.0 / 128.0;
        vec3 sky;
        ivec2 last;
        // The picture holds the scene over nothing, colour premultiplied by coverage: the sky goes under it here.
        vec3 over(vec4 c) { return c.rgb + sky * (1.0 - c.a); }
        vec3 at(vec2 uv) { return over(texture(texture0, uv)); }
        vec3 near(vec2 uv, ivec2 p, ivec2 d)
        {
        #if EXACT
            return over(texelFetch(texture0, clamp(p + d, ivec2(0), last), 0));
        #else
            return at(uv + vec2(d) * texel);
        #endif
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The picture's top row is the texture's last: the sky is lightest at the bottom.
            sky = mix(skyBottom, skyTop, clamp(uv.y, 0.0, 1.0));
            last = textureSize(texture0, 0) - 1;
            ivec2 p = clamp(ivec2(uv / texel), ivec2(0), last);
            // The pixel and its four side neighbours: every tap costs a software GL a fetch for each pixel.
            vec3 m = near(uv, p, ivec2(0));
        #if QUAD
            // Pixels are shaded in 2×2 blocks, and each sees its partner across x and across y through the
            // derivatives for nothing: only the neighbour on its other side is fetched (no branch: a software
            // GL would take both ways).
            ivec2 q = ivec2(gl_FragCoord.xy) & 1;
            vec3 dx = dFdxFine(m), dy = dFdyFine(m);
            vec3 acrossX = m + (q.x == 0 ? dx : -dx), farX = near(uv, p, ivec2(2 * q.x - 1, 0));
            vec3 acrossY = m + (q.y == 0 ? dy : -dy), farY = near(uv, p, ivec2(0, 2 * q.y - 1));
            vec3 e = q.x == 0 ? acrossX : farX, w = q.x == 0 ? farX : acrossX;
            vec3 s = q.y == 0 ? acrossY : farY, n = q.y == 0 ? farY : acrossY;
        #else
            vec3 n = near(uv, p, ivec2(0, -1));
            vec3 s = near(uv, p, ivec2(0, 1));
            vec3 w = near(uv, p, ivec2(-1, 0));
            vec3 e = near(uv, p, ivec2(1, 0));
        #endif
            float ln = dot(n, toLuma), ls = dot(s, toLuma), lw = dot(w, toLuma), le = dot(e, toLuma);
            float lm = dot(m, toLuma);
            float lo = min(lm, min(min(ln, ls), min(lw, le)));
            float hi = max(lm, max(max(ln, ls), max(lw, le)));
            // The edge's direction as FXAA finds it, then two taps a sixth of it either side along the edge,
            // made from the neighbours already fetched: each tap leans toward the side neighbours in x and in y
            // by its offset there, so a flat run along the edge stays as it is and a stair-step is blended.
            vec2 dir = vec2(-(ln - ls), lw - le) * 2.0;
            float reduce = max((ln + ls + lw + le) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            vec2 a = min(abs(clamp(dir * scale, vec2(-spanMax), vec2(spanMax))) / 6.0, vec2(1.0));
            vec3 smoothed = m + 0.5 * (a.x * (e + w - 2.0 * m) + a.y * (n + s - 2.0 * m));
            finalColor = vec4(hi - lo < max(0.04, hi * 0.1) ? m : smoothed, 1.0);
        }
        """;

    const int GlTriangles = 0x0004;

    /// <summary>The program for a picture drawn pixel for pixel, and the one for a scaled picture.</summary>
    readonly Shader exact, scaled;
    readonly int exactTexel, scaledTexel;

    /// <summary>False when the GPU refused the shader: the picture then needs its sky drawn into it, and stays unsmoothed.</summary>
    public bool Valid { get; }

    public EdgeSmoothing(int width, int height, Raylib_cs.Color skyTop, Raylib_cs.Color skyBottom)
    {
        // Where the GL has fine derivatives, a picture drawn pixel for pixel takes three fetches a pixel, not five.
        exact = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n#extension GL_ARB_derivative_control : require\n#define EXACT 1\n#define QUAD 1\n" + Fragment);
        if (!Raylib.IsShaderValid(exact)) exact = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n#define EXACT 1\n#define QUAD 0\n" + Fragment);
        scaled = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n#define EXACT 0\n#define QUAD 0\n" + Fragment);
        Valid = Raylib.IsShaderValid(exact) && Raylib.IsShaderValid(scaled);
        if (!Valid)
        {
            Log.Warning("edge smoothing shader did not load; pictures stay unsmoothed");
            Unload();
            return;
        }
        exactTexel = Raylib.GetShaderLocation(exact, "texel");
        scaledTexel = Raylib.GetShaderLocation(scaled, "texel");
        foreach (var shader in (ReadOnlySpan<Shader>)[exact, scaled])
        {
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "skyTop"), ToVector(skyTop), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "skyBottom"), ToVector(skyBottom), ShaderUniformDataType.Vec3);
        }
        SetSourceSize(width, height);
    }

    static Vector3 ToVector(Raylib_cs.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>The pixel size of the pictures to smooth: the shader looks one source pixel around.</summary>
    public void SetSourceSize(int width, int height)
    {
        if (!Valid) return;
        var texel = new Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(exact, exactTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(scaled, scaledTexel, texel, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Draws <paramref name="source"/> over <paramref name="where"/> of the current target, over the sky and
    /// smoothed when the shader is there. When <paramref name="wholeTarget"/> (nothing of the target lies
    /// outside <paramref name="where"/>), the pass is one triangle running past the target's edges.
    /// </summary>
    public void Draw(Texture2D source, Rectangle where, bool wholeTarget)
    {
        if (Valid)
        {
            var sameSize = MathF.Abs(where.Width - source.Width) < 0.5f && MathF.Abs(where.Height - source.Height) < 0.5f;
            Raylib.BeginShaderMode(sameSize ? exact : scaled);
            // Every pixel comes out opaque: blending would read back the window only to throw it away.
            Rlgl.DisableColorBlend();
        }
        if (wholeTarget) DrawCovering(source, where);
        else Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), where, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (Valid)
        {
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// One triangle twice the picture's size, its right angle at the picture's top-left: a software GL fills
    /// the tiles along a quad's diagonal twice, once for each of its triangles.
    /// </summary>
    static void DrawCovering(Texture2D source, Rectangle where)
    {
        // After Begin: raylib's batch falls back to its blank texture when the kind of primitive changes.
        Rlgl.Begin(GlTriangles);
        Rlgl.SetTexture(source.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Render textures are stored upside down: the picture's top is the texture's last row.
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(where.X, where.Y);
        Rlgl.TexCoord2f(0, -1);
        Rlgl.Vertex2f(where.X, where.Y + 2 * where.Height);
        Rlgl.TexCoord2f(2, 1);
        Rlgl.Vertex2f(where.X + 2 * where.Width, where.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Unload()
    {
        if (Raylib.IsShaderValid(exact)) Raylib.UnloadShader(exact);
        if (Raylib.IsShaderValid(scaled)) Raylib.UnloadShader(scaled);
    }

    public void Dispose()
    {
        if (Valid) Unload();
    }
}
