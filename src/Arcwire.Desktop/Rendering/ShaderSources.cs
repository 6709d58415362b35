/*
 * Holds the shader text that other classes hand to the graphics driver, in two families. Scene
 * meshes pair MeshVertex with a fragment that usually starts with MeshFragmentHead; flat quads
 * pair QuadVertex with the sprite fragment. Stages are linked by variable name and type, and the
 * C# side finds uniforms by their names as strings, so a rename here must be made in both places.
 * SpriteFragment is a template: KIND and GRIDPART are not GLSL names, so it compiles only after
 * SpriteFragmentFor has put numbers in their place, which lets the compiler drop the branches of
 * the other kinds.
 */
namespace Arcwire.Desktop.Rendering;

/// <summary>The GLSL 330 sources of the renderer's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>Scene meshes: passes colour, the mesh's own and the world position on.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec4 fragColor;
        out vec3 localPos;
        out vec3 worldPos;
        void main()
        {
            fragColor = vertexColor;
            localPos = vertexPosition;
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Common opening of the mesh fragments, joined to their bodies at compile time. It has to come
    /// first, because GLSL wants #version ahead of any other code, and its three inputs must match
    /// the outputs of MeshVertex in name and type. A raw string has no line break after its last
    /// line, so a body continues directly behind "finalColor;". That works while the head ends in a
    /// semicolon; ending it in a // comment or a # directive would swallow the start of the body.
    /// Bodies must not declare these names again, and may leave some unused.
    /// </summary>
    private const string MeshFragmentHead = """
        #version 330
        in vec4 fragColor;
        in vec3 localPos;
        in vec3 worldPos;
        uniform vec4 _Color;
        uniform mat4 matModel;
        out vec4 finalColor;
        """;

    /// <summary>
    /// Multiplies component by component, alpha included: a vertex colour of (1, 0.5, 0, 1) under a
    /// _Color of (0.5, 1, 1, 0.5) gives (0.5, 0.5, 0, 0.5). _Color already holds the material's
    /// alpha times the draw's, so fading needs nothing more here. A mesh has to supply vertex
    /// colours for this to show what is meant. ShaderLibrary also falls back to this fragment for
    /// unknown shader names, so it must work without parameters beyond _Color.
    /// </summary>
    public const string VertexColorFragment = MeshFragmentHead + """
        void main() { finalColor = fragColor * _Color; }
        """;

    /// <summary>
    /// One flat colour over the whole mesh: the vertex colours still arrive from MeshVertex but are
    /// not read, so changing them has no effect here. Only the material's colour and the draw's
    /// alpha count; a material alpha of 1 drawn at 0.5 comes out at 0.5 everywhere. It takes no
    /// other parameters, which is why ShaderLibrary registers it without defaults.
    /// </summary>
    public const string MainColorFragment = MeshFragmentHead + """
        void main() { finalColor = _Color; }
        """;

    /// <summary>
    /// A circle line computed per pixel around the mesh's own origin in its xy plane; the mesh must
    /// reach far enough to hold line and glow. d is the distance outside the line's edge, negative
    /// within it. With radius 0.5, scale 1 and thickness 0.04, a point 0.52 out has d = 0: core
    /// 0.5, glow 0.35, and the larger wins, so the two never add up. At 0.56 the core is gone once
    /// a pixel is smaller than 0.08, and the glow is about 0.03. _Scale changes the radius but not
    /// the thickness. The small floors prevent division by zero.
    /// </summary>
    public const string CircleFragment = MeshFragmentHead + """
        uniform float _Scale;
        uniform float _Radius;
        uniform float _Thickness;
        void main()
        {
            vec4 base = fragColor * _Color;
            float r = _Radius * _Scale;
            float d = abs(length(localPos.xy) - r) - _Thickness * 0.5;
            float aa = max(fwidth(d), 1e-5);
            float core = clamp(0.5 - d / aa, 0.0, 1.0);
            float glow = exp(-max(d, 0.0) / max(_Thickness, 1e-4) * 2.5) * 0.35;
            finalColor = vec4(base.rgb, base.a * max(core, glow));
        }
        """;

    /// <summary>The sprite fragment shader with its kind fixed (see <c>UiPainter.SpriteKinds</c>).</summary>
    /// <remarks><paramref name="gridPart"/> (grid only): 0 the whole grid, 1 its rows, 2 its columns
    /// without what the rows cover (so rows and columns drawn one over the other look like the whole).</remarks>
    public static string SpriteFragmentFor(int kind, int gridPart = 0) => SpriteFragment
        .Replace("KIND", kind.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("GRIDPART", gridPart.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Batched UI and sprite quads: position, texture coordinate and colour.</summary>
    public const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// UI images: the sprite's shape as a distance field in the image's own pixels, smoothed over
    /// one screen pixel, cut by the fill.
    /// </summary>
    public const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 uSize;
        const int uKind = KIND;
        const int uGridPart = GRIDPART;
        uniform float uParam;
        uniform int uFillMethod;
        uniform float uFill;
        uniform int uFillOrigin;
        uniform int uClockwise;
        out vec4 finalColor;

        const float PI = 3.14159265;

        float sdBox(vec2 p, vec2 b) { vec2 d = abs(p) - b; return length(max(d, 0.0)) + min(max(d.x, d.y), 0.0); }
        float sdRoundBox(vec2 p, vec2 b, float r) { r = min(r, min(b.x, b.y)); return sdBox(p, b - vec2(r)) - r; }
        float sdTriangle(vec2 p, vec2 p0, vec2 p1, vec2 p2)
        {
            vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
            vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
            vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
            vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
            vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
            float s = sign(e0.x * e2.y - e0.y * e2.x);
            vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)),
                             vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))),
                             vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
            return -sqrt(d.x) * sign(d.y);
        }
        float sdBolt(vec2 p, float R)
        {
            vec2 v[6] = vec2[6](vec2(0.18, 1.0), vec2(-0.5, -0.08), vec2(-0.04, -0.08),
                                vec2(-0.22, -1.0), vec2(0.5, 0.14), vec2(0.04, 0.14));
            for (int i = 0; i < 6; i++) v[i] *= R;
            float d = dot(p - v[0], p - v[0]);
            float s = 1.0;
            for (int i = 0, j = 5; i < 6; j = i, i++)
            {
                vec2 e = v[j] - v[i];
                vec2 w = p - v[i];
                vec2 b = w - e * clamp(dot(w, e) / dot(e, e), 0.0, 1.0);
                d = min(d, dot(b, b));
                bvec3 c = bvec3(p.y >= v[i].y, p.y < v[j].y, e.x * w.y > e.y * w.x);
                if (all(c) || all(not(c))) s *= -1.0;
            }
            return s * sqrt(d);
        }
        float cover(float d) { return clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0); }

        void main()
        {
            vec2 h = uSize * 0.5;
            vec2 p = (fragTexCoord - 0.5) * uSize;
            float R = min(h.x, h.y);
            vec3 rgb = fragColor.rgb;
            float a = 1.0;
            if (uKind == 0) a = cover(sdBox(p, h));
            else if (uKind == 1) a = cover(sdRoundBox(p, h, uParam > 0.0 ? uParam : 0.25 * R));
            else if (uKind == 2) a = cover((length(p / h) - 1.0) * R);
            else if (uKind == 3)
            {
                float t = uParam > 0.0 ? uParam : 0.14 * R;
                a = cover(abs(length(p) - (R - t * 0.5)) - t * 0.5);
            }
            else if (uKind == 4)
            {
                float s = uParam > 0.0 ? uParam : 40.0;
                vec2 q = mod(p + h, s);
                float inside = sdBox(p, h);
                if (uGridPart == 0)
                {
                    float lines = min(min(q.x, s - q.x), min(q.y, s - q.y)) - 1.0;
                    float border = abs(sdBox(p, h - 1.0)) - 1.0;
                    a = cover(max(min(lines, border), inside)) * 0.7;
                }
                else
                {
                    // Rows: lines of constant y and the top and bottom border; columns: the rest.
                    float rows = min(min(q.y, s - q.y), abs(abs(p.y) - (h.y - 1.0))) - 1.0;
                    float cols = min(min(q.x, s - q.x), abs(abs(p.x) - (h.x - 1.0))) - 1.0;
                    float row = cover(max(rows, inside));
                    a = (uGridPart == 1 ? row : cover(max(cols, inside)) * (1.0 - row)) * 0.7;
                }
            }
            else if (uKind == 5)
            {
                float k = clamp(1.0 - length(p) / R, 0.0, 1.0);
                a = k * k;
            }
            else if (uKind == 6)
            {
                a = cover(length(p) - R);
                float inner = abs(length(p) - 0.68 * R) - 0.07 * R;
                rgb *= mix(1.0, 0.55, cover(inner));
            }
            else if (uKind == 7) a = cover(sdTriangle(p, vec2(-0.4 * R, 0.55 * R), vec2(-0.4 * R, -0.55 * R), vec2(0.6 * R, 0.0)));
            else if (uKind == 8)
            {
                float body = sdRoundBox(p - vec2(-0.2 * R, 0.0), vec2(0.5 * R, 0.4 * R), 0.12 * R);
                float lens = sdTriangle(p, vec2(0.35 * R, 0.0), vec2(0.9 * R, 0.38 * R), vec2(0.9 * R, -0.38 * R));
                a = cover(min(body, lens));
            }
            else if (uKind == 9)
            {
                float r = 0.62 * R, t = 0.16 * R;
                float ang = degrees(atan(p.y, p.x));
                if (ang < 0.0) ang += 360.0;
                float arc = abs(length(p) - r) - t * 0.5;
                if (ang > 60.0 && ang < 110.0) arc = 1e5;
                float a0 = radians(110.0);
                vec2 n = vec2(cos(a0), sin(a0));
                vec2 tg = vec2(sin(a0), -cos(a0));
                vec2 c = n * r;
                float head = sdTriangle(p, c + n * 0.26 * R, c - n * 0.26 * R, c + tg * 0.32 * R);
                a = cover(min(arc, head));
            }
            else if (uKind == 10) a = cover(sdBolt(p, 0.95 * R));

            if (uFillMethod == 0)
                a *= uFillOrigin == 1 ? step(1.0 - uFill, fragTexCoord.x) : step(fragTexCoord.x, uFill);
            else if (uFillMethod == 1)
                a *= uFillOrigin == 1 ? step(1.0 - uFill, fragTexCoord.y) : step(fragTexCoord.y, uFill);
            else if (uFillMethod == 2)
            {
                // Angle from the origin's direction (0 top, 1 right, 2 bottom, 3 left), clockwise.
                float t = atan(p.x, p.y) / (2.0 * PI);
                t = fract(t - float(uFillOrigin) * 0.25);
                if (uClockwise == 0) t = 1.0 - t;
                a *= uFill >= 1.0 ? 1.0 : step(t, uFill);
            }
            finalColor = vec4(rgb, fragColor.a * a);
        }
        """;
}
