/*
 * Smooths a picture by drawing it through a fragment shader that finds contrast between
 * neighbouring pixels and blurs along the edge. The constructor compiles the shader and sets the
 * first texel size; SetSourceSize must run again whenever the picture's pixel size changes, as
 * Renderer does on a resize. The valid flag guards every shader call, so without a usable shader
 * Draw is a plain textured copy.
 */
using System.Numerics;
using Raylib_cs;

namespace Updraft.Desktop.Window;

/// <summary>
/// Fast approximate anti-aliasing over the finished picture: render textures get no multisampling,
/// and without it ball silhouettes and rounded panels show stair-steps in screenshots.
/// </summary>
public sealed class EdgeSmoothing : IDisposable
{
    /// <summary>
    /// The attribute names, mvp and texture0 are the ones raylib binds by default; renaming one
    /// here would leave it unset.
    /// </summary>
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

    /// <summary>
    /// Example: upper samples and centre at luma 1, lower ones at 0. The contrast of 1 passes the
    /// threshold, dir is (-2, 0), reduce 0.0625 and scale 16, so -32 is clamped to -8 pixels. Then
    /// a samples about 1.3 pixels either side and b adds taps at 4. If b's luma leaves the lo to hi
    /// range, the wide taps reached something unrelated and a is used.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        const float spanMax = 8.0, reduceMul = 1.0 / 8.0, reduceMin = 1.0 / 128.0;
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = at(uv);
            float nw = dot(at(uv + vec2(-1.0, -1.0) * texel), toLuma);
            float ne = dot(at(uv + vec2(1.0, -1.0) * texel), toLuma);
            float sw = dot(at(uv + vec2(-1.0, 1.0) * texel), toLuma);
            float se = dot(at(uv + vec2(1.0, 1.0) * texel), toLuma);
            float lm = dot(m, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.04, hi * 0.1)) { finalColor = vec4(m, 1.0); return; }
            // Blur along the edge, not across it.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.25 * reduceMul, reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texel;
            vec3 a = 0.5 * (at(uv + dir * (1.0 / 3.0 - 0.5)) + at(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lb = dot(b, toLuma);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;

    readonly Shader shader;
    readonly bool valid;
    readonly int texelLoc;

    public EdgeSmoothing(int width, int height)
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        valid = Raylib.IsShaderValid(shader);
        if (!valid)
        {
            Log.Warning("edge smoothing shader did not load; pictures stay unsmoothed");
            return;
        }
        // Looked up before SetSourceSize, which writes through this location.
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
        SetSourceSize(width, height);
    }

    /// <summary>The pixel size of the pictures to smooth: the shader looks one source pixel around.</summary>
    public void SetSourceSize(int width, int height)
    {
        // Size of one pixel in texture coordinates, so 1080 wide gives about 0.00093. Neither side
        // may be zero.
        if (valid) Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
    }

    /// <summary>Draws <paramref name="source"/> over <paramref name="where"/> of the current target, smoothed when the shader is there.</summary>
    public void Draw(Texture2D source, Rectangle where)
    {
        if (valid) Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom row first; the negative height turns the picture
        // upright.
        var flipped = new Rectangle(0, 0, source.Width, -source.Height);
        Raylib.DrawTexturePro(source, flipped, where, Vector2.Zero, 0, Raylib_cs.Color.White);
        if (valid) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        // Needs the GL context, so it must run before the window closes.
        if (valid) Raylib.UnloadShader(shader);
    }
}
