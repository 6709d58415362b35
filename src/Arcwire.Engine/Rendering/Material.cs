using System.Numerics;

namespace Arcwire.Engine;

/// <summary>How a material is blended over what is behind it.</summary>
public enum BlendMode { Alpha, Additive }

/// <summary>
/// A look: a shader name the backend knows and named float, vector and colour parameters
/// (the game's own are named with a leading underscore, like "_RadiusLength"). Shared materials are
/// one instance used by many renderers; <see cref="Renderer.material"/> makes a per-renderer copy.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private readonly Dictionary<string, Color> colors = new();

    public string name;
    public string shaderName;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>Drawing order among transparent things: lower first.</summary>
    public int renderQueue = 3000;

    public Material(string shaderName, string? name = null)
    {
        this.shaderName = shaderName;
        this.name = name ?? shaderName;
    }

    public Material(Material source)
    {
        shaderName = source.shaderName;
        name = source.name;
        blend = source.blend;
        renderQueue = source.renderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    /// <summary>The main colour ("_Color").</summary>
    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.white;

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;
    public IReadOnlyDictionary<string, Color> Colors => colors;

    public override string ToString() => $"Material({name}, {shaderName})";
}
