using System.Numerics;
using Arcwire.Engine;
using QOspace;

namespace Arcwire.Game.Scene;

/// <summary>
/// The looks of the three rings: one additive "ring" material each, whose main colour is the ring's
/// neon colour. Vertex colour convention of the ring meshes (the "ring" shader reads it): rgb white
/// (the material tints it), alpha the place across the tube: 0.75 at the band's edges rising to 1
/// along its core, and below 0.5 in the soft glow around it (fading to 0 at the glow's outer edge).
/// Two palettes: the neon one, and a high-contrast one whose colours stay apart for the common
/// colour-vision deficiencies (red-green: protanopia, deuteranopia) and against every background,
/// drawn with less glow so each band reads crisp.
/// </summary>
public sealed class RingMaterials
{
    /// <summary>Ring 1, 2 and 3: cyan, magenta, lime.</summary>
    public readonly Color[] neon =
    {
        new(0.15f, 0.95f, 1f, 1f),
        new(1f, 0.22f, 0.86f, 1f),
        new(0.62f, 1f, 0.18f, 1f),
    };

    /// <summary>Ring 1, 2 and 3 in high contrast: azure, orange, white (blue against yellow-orange, with white apart by lightness).</summary>
    public readonly Color[] highContrast =
    {
        Color.FromHex("#3d9bff"),
        Color.FromHex("#ff8c1a"),
        Color.FromHex("#f4f4f4"),
    };

    /// <summary>Strength of the soft glow round a band: full in neon, low in high contrast.</summary>
    public const float NeonGlow = 1f, HighContrastGlow = 0.3f;

    /// <summary>The material of ring 1, 2 and 3.</summary>
    public readonly Material[] rings;

    public RingMaterials()
    {
        rings = new Material[neon.Length];
        for (int n = 0; n < rings.Length; n++) rings[n] = new Material(ShaderNames.Ring, $"ring{n + 1}") { blend = BlendMode.Additive };
        Use(highContrast: false);
    }

    /// <summary>Whether the high-contrast palette is in use.</summary>
    public bool HighContrast { get; private set; }

    /// <summary>The colour ring <paramref name="n"/> (0 to 2) shows now.</summary>
    public Color Colour(int n) => rings[n].color;

    /// <summary>Switches every ring, built or to be built, to one palette.</summary>
    public void Use(bool highContrast)
    {
        HighContrast = highContrast;
        var palette = highContrast ? this.highContrast : neon;
        for (int n = 0; n < rings.Length; n++)
        {
            rings[n].color = palette[n];
            rings[n].SetFloat("_Glow", highContrast ? HighContrastGlow : NeonGlow);
        }
    }
}

/// <summary>The three obstacle rings of the level template.</summary>
public static class RingBuilder
{
    /// <summary>The rings' construction scale (the ring does it itself on its first frame).</summary>
    public const float BuildScale = 0.88f;

    /// <summary>Band centre radii of ring 1, 2, 3 on screen (after the construction scale), world units.</summary>
    public static readonly float[] Radii = { 0.26f, 0.38f, 0.50f };

    /// <summary>Width of the solid band on screen.</summary>
    public const float BandWidth = 0.05f;

    /// <summary>Width of the soft glow on either side of the band (drawn only; a ray never meets it).</summary>
    public const float GlowWidth = 0.035f;

    /// <summary>Depth of a piece along z, centred on the drawing plane.</summary>
    public const float Depth = 0.1f;

    /// <summary>Adds ring 1, 2 and 3 (in that child order) under the level template's root.</summary>
    public static void AddRings(GameObject levelRoot, SceneContext ctx)
    {
        var look = ctx.ringMaterials ??= new RingMaterials();
        int layer = LayerMask.NameToLayer("Obstacle");
        for (int n = 0; n < 3; n++)
        {
            string name = $"Ring{n + 1}";
            var colour = look.neon[n];
            var material = look.rings[n];
            var pieceMesh = PieceMesh(Radii[n], Color.white);
            var piece = new Prefab(name + "Piece", () =>
            {
                var go = new GameObject(name + "Piece") { layer = layer };
                go.AddComponent<MeshFilter>().sharedMesh = pieceMesh;
                var r = go.AddComponent<MeshRenderer>();
                r.sharedMaterial = material;
                r.shadowCastingMode = ShadowCastingMode.Off;
                r.receiveShadows = false;
                return go;
            });
            var sparks = SparksTemplate(name + "Sparks", colour);

            var ring = new GameObject(name) { layer = layer };
            ring.transform.SetParent(levelRoot.transform, false);
            ring.transform.localPosition = Vector3.Zero;
            ring.AddComponent<MeshFilter>().sharedMesh = new Mesh(name);
            var renderer = ring.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            renderer.receiveShadows = false;
            ring.AddComponent<SelfRotate>();
            var circle = ring.AddComponent<ObstacleCircle>();
            circle.pieceTemplate = piece;
            circle.destroyEddectPre = sparks;
        }
    }

    /// <summary>
    /// One piece: a 5° sector of a ring band around the origin, from angle 0 to 5° (counter-clockwise
    /// from +x), in the ring's own units (before its construction scale). It is a closed solid
    /// <see cref="Depth"/> deep along z, so a ray in the drawing plane meets its inner or outer side;
    /// its front carries the neon band and a soft glow around it, flat in the front plane, which
    /// such a ray never meets: what is hit is the band as drawn.
    /// </summary>
    public static Mesh PieceMesh(float radius, Color colour)
    {
        float inner = (radius - BandWidth / 2) / BuildScale;
        float outer = (radius + BandWidth / 2) / BuildScale;
        float mid = radius / BuildScale;
        float glow = GlowWidth / BuildScale;
        float hz = Depth / 2 / BuildScale;
        float front = -hz, back = hz;   // the viewer looks along +z: -z is the front
        float a1 = ObstacleCircle.PieceDegrees * MathG.Deg2Rad;
        var d0 = new Vector3(1f, 0f, 0f);
        var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);

        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        Color Tone(float profile) => new(colour.r, colour.g, colour.b, profile);
        Vector3 P(Vector3 dir, float r, float z) => new(dir.X * r, dir.Y * r, z);

        // A quad a-b-c-d (in order round its edge) as two triangles.
        void Quad(Vector3 pa, Vector3 pb, Vector3 pc, Vector3 pd, Color ca, Color cb, Color cc, Color cd)
        {
            int i = v.Count;
            v.Add(pa); v.Add(pb); v.Add(pc); v.Add(pd);
            c.Add(ca); c.Add(cb); c.Add(cc); c.Add(cd);
            t.Add(i); t.Add(i + 1); t.Add(i + 2);
            t.Add(i); t.Add(i + 2); t.Add(i + 3);
        }
        // A radial strip of the front between two radii, with its profile at each.
        void Strip(float r0, float p0, float r1, float p1) =>
            Quad(P(d0, r0, front), P(d0, r1, front), P(d1, r1, front), P(d1, r0, front), Tone(p0), Tone(p1), Tone(p1), Tone(p0));

        const float edge = 0.75f, core = 1f, glowEdge = 0.35f;
        Strip(inner - glow, 0f, inner, glowEdge);
        Strip(inner, edge, mid, core);
        Strip(mid, core, outer, edge);
        Strip(outer, glowEdge, outer + glow, 0f);

        // The solid: inner and outer sides across the drawing plane, the two ends and the back.
        var side = Tone(edge);
        var hidden = Tone(0f);
        Quad(P(d0, inner, front), P(d1, inner, front), P(d1, inner, back), P(d0, inner, back), side, side, side, side);
        Quad(P(d0, outer, front), P(d0, outer, back), P(d1, outer, back), P(d1, outer, front), side, side, side, side);
        Quad(P(d0, inner, front), P(d0, inner, back), P(d0, outer, back), P(d0, outer, front), side, side, side, side);
        Quad(P(d1, inner, front), P(d1, outer, front), P(d1, outer, back), P(d1, inner, back), side, side, side, side);
        Quad(P(d0, inner, back), P(d1, inner, back), P(d1, outer, back), P(d0, outer, back), hidden, hidden, hidden, hidden);

        var mesh = new Mesh($"RingPiece{radius:0.00}")
        {
            vertices = v.ToArray(),
            colors = c.ToArray(),
            triangles = t.ToArray(),
        };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The removal effect: a burst of sparks in the ring's colour. Built hidden, so it bursts
    /// where it is when the level shows it; it removes itself 0.3 s later.
    /// </summary>
    public static Prefab SparksTemplate(string name, Color colour) => new(name, () =>
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.loop = false;
        ps.duration = 0.3f;
        ps.emissionRate = 0f;
        ps.burstCount = 12;
        ps.maxParticles = 16;
        ps.lifetime = new Vector2(0.12f, 0.28f);
        ps.speed = new Vector2(0.5f, 1.6f);
        ps.startSize = new Vector2(0.014f, 0.03f);
        ps.endSizeFactor = 0.3f;
        ps.startColor = Color.LerpUnclamped(colour, Color.white, 0.35f);
        ps.endColor = new Color(colour.r, colour.g, colour.b, 0f);
        ps.shapeRadius = 0.015f;
        ps.drag = 3f;
        go.AddComponent<DestroyEffect>();
        return go;
    });
}
