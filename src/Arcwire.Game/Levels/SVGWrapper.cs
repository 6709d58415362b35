using System.Numerics;
using Arcwire.Engine;
using Arcwire.Engine.Formats.Svg;

namespace Arcwire.Game;

/// <summary>
/// Turns a drawing's SVG text into "SvgPivot" with one lamp per filled shape, in document order.
/// The import itself (parse and tessellation) is done once per drawing text and kept in
/// <see cref="DrawingCache"/>; building the lamps from it is cheap.
/// </summary>
public static class SVGWrapper
{
    private static int m_TargetResolution = 1080;
    private static float m_ResolutionMultiplier = 1f;
    private static bool m_PreserveViewport;
    private static float m_StepDistance = 10f;
    private static float m_SamplingStepDistance = 100f;
    private static bool m_MaxCordDeviationEnabled;
    private static float m_MaxCordDeviation = 1f;
    private static bool m_MaxTangentAngleEnabled;
    private static float m_SvgPixelsPerUnit = 100f;
    private static float m_MaxTangentAngle = 5f;
    private static bool m_AdvancedMode;

    public static int TargetResolution { get => m_TargetResolution; set => m_TargetResolution = value; }
    public static float ResolutionMultiplier { get => m_ResolutionMultiplier; set => m_ResolutionMultiplier = value; }
    public static bool PreserveViewport { get => m_PreserveViewport; set => m_PreserveViewport = value; }
    public static float StepDistance { get => m_StepDistance; set => m_StepDistance = value; }
    public static float SamplingStepDistance { get => m_SamplingStepDistance; set => m_SamplingStepDistance = value; }
    public static bool MaxCordDeviationEnabled { get => m_MaxCordDeviationEnabled; set => m_MaxCordDeviationEnabled = value; }
    public static float MaxCordDeviation { get => m_MaxCordDeviation; set => m_MaxCordDeviation = value; }
    public static bool MaxTangentAngleEnabled { get => m_MaxTangentAngleEnabled; set => m_MaxTangentAngleEnabled = value; }
    public static float SvgPixelsPerUnit { get => m_SvgPixelsPerUnit; set => m_SvgPixelsPerUnit = value; }
    public static float MaxTangentAngle { get => m_MaxTangentAngle; set => m_MaxTangentAngle = value; }
    public static bool AdvancedMode { get => m_AdvancedMode; set => m_AdvancedMode = value; }

    /// <summary>The scale factor of the last import (0.35 for levels).</summary>
    public static float scaleFactor = 1f;

    /// <summary>SVG pixels to scene units before the scale factor (fixed, whatever <see cref="SvgPixelsPerUnit"/> says).</summary>
    private const float PixelsPerSceneUnit = 100f;

    public static GameObject InitMainObjectFromSVG(string svgContent, Material svgMat, float scaleFactor)
    {
        SVGWrapper.scaleFactor = scaleFactor;
        var geoms = DrawingCache.GetOrImport(svgContent);
        return CreateObjectsFromGeometry(geoms, svgMat);
    }

    /// <summary>The lamps of shapes imported already (a player's drawing, fitted and brightened).</summary>
    public static GameObject InitMainObjectFromShapes(IReadOnlyList<Geometry> shapes, Material svgMat, float scaleFactor)
    {
        SVGWrapper.scaleFactor = scaleFactor;
        return CreateObjectsFromGeometry(shapes, svgMat);
    }

    /// <summary>
    /// Parses and tessellates a drawing with the current settings (no cache). Fails with "Wowzers!"
    /// when the text holds no scene; other import failures come through unchanged.
    /// </summary>
    public static List<Geometry> ImportGeometry(string svgContent) => ImportGeometry(svgContent, 1f);

    /// <summary>
    /// As <see cref="ImportGeometry(string)"/>, every coordinate divided by
    /// <paramref name="pixelsPerUnit"/> before the tessellation settings are chosen (a player's
    /// drawing is imported at the size it will play at, so its curves are as smooth as the game's).
    /// </summary>
    public static List<Geometry> ImportGeometry(string svgContent, float pixelsPerUnit)
    {
        SvgSceneInfo sceneInfo;
        using (var reader = new StringReader(svgContent))
            sceneInfo = SvgImporter.ImportSvg(reader, 0, pixelsPerUnit, 100, 100, PreserveViewport);
        if (sceneInfo is null || sceneInfo.Root is null) throw new InvalidDataException(DrawingProblem.NothingToDrawMessage);

        float stepDist = StepDistance;
        float samplingStepDist = SamplingStepDistance;
        float maxCord = MaxCordDeviationEnabled ? MaxCordDeviation : float.MaxValue;
        float maxTangent = MaxTangentAngleEnabled ? MaxTangentAngle : MathF.PI * 0.5f;
        if (!AdvancedMode)
            ComputeTessellationOptions(sceneInfo, TargetResolution, ResolutionMultiplier, out stepDist, out maxCord, out maxTangent);

        var options = new TessellationOptions
        {
            MaxCordDeviation = maxCord,
            MaxTanAngleDeviation = maxTangent,
            SamplingStepSize = 1f / samplingStepDist,
            StepDistance = stepDist,
        };
        return SvgImporter.TessellateScene(sceneInfo.Root, options, sceneInfo.NodeOpacity);
    }

    /// <summary>Tessellation settings from the drawing's size: finer for small drawings, with floors of 0.01 and 0.1.</summary>
    public static void ComputeTessellationOptions(SvgSceneInfo sceneInfo, int targetResolution, float multiplier,
        out float stepDist, out float maxCord, out float maxTangent)
    {
        var bounds = SvgImporter.ApproximateSceneNodeBounds(sceneInfo.Root!);
        float maxDim = Math.Max(bounds.width, bounds.height);
        float ratio = maxDim / SvgPixelsPerUnit / (targetResolution * multiplier);
        stepDist = float.MaxValue;
        maxCord = Math.Max(0.01f, ratio * 75f);
        maxTangent = Math.Max(0.1f, ratio * 100f);
    }

    public static GameObject CreateObjectsFromGeometry(IReadOnlyList<Geometry> geoms, Material svgMat)
    {
        var root = new GameObject("SvgPivot");
        var totalRect = SvgImporter.Bounds(AllVertices(geoms));
        for (int i = 0; i < geoms.Count; i++)
        {
            var lamp = new GameObject("part" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { layer = 9 };
            lamp.transform.SetParent(root.transform, true);
            var mesh = CreateMeshFromGeom(geoms[i], lamp, totalRect);
            lamp.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = lamp.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = svgMat;
            renderer.receiveShadows = false;
            renderer.shadowCastingMode = ShadowCastingMode.Off;
        }
        return root;
    }

    private static IEnumerable<Vector2> AllVertices(IReadOnlyList<Geometry> geoms)
    {
        foreach (var g in geoms)
            foreach (var v in g.Vertices) yield return v;
    }

    /// <summary>
    /// The lamp's mesh: the shape centred on the drawing, in scene units with y up, then centred on
    /// its own pivot (which becomes the lamp's local position). The index list is reversed to keep the
    /// winding after the y flip. The lamp gets its extrusion and is turned 180° about its y axis.
    /// </summary>
    public static Mesh CreateMeshFromGeom(Geometry geom, GameObject lamp, Rect totalRect)
    {
        var c = totalRect.center;
        var src = geom.Vertices;
        var points = new Vector2[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var p = Vector2.Transform(src[i] - c, geom.WorldTransform) / PixelsPerSceneUnit * scaleFactor;
            p.Y = -p.Y;
            points[i] = p;
        }

        var pivot = SvgImporter.Bounds(points).center;
        var vertices = new Vector3[points.Length];
        var colors = new Color[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            vertices[i] = new Vector3(points[i] - pivot, 0f);
            colors[i] = geom.Color;
        }

        var indices = geom.Indices;
        var triangles = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++) triangles[i] = indices[indices.Length - 1 - i];

        var mesh = new Mesh { vertices = vertices, triangles = triangles, colors = colors };

        lamp.transform.localPosition = new Vector3(pivot, 0f);
        lamp.AddComponent<MeshExtrusionTest>();
        lamp.transform.Rotate(0f, 180f, 0f);
        return mesh;
    }
}
