/*
 * Compiles the mesh shaders once, in the constructor, joining the shared mesh vertex source to
 * each look's fragment, and keeps them by shader name. For picks a material's program, and Apply
 * then writes that material's colour and parameters into the program's uniforms. Those uniforms
 * are shared by all draws with the program, so Apply has to run again before a draw whose material
 * or alpha differs. Construction needs an open window, since the shaders go to its graphics
 * context.
 */
using System.Numerics;
using Arcwire.Engine;
using Raylib_cs;
using Material = Arcwire.Engine.Material;

namespace Arcwire.Desktop.Rendering;

/// <summary>
/// The mesh looks by <see cref="Material.shaderName"/> (see <see cref="ShaderNames"/>), and the
/// upload of a material's parameters to its shader before a draw. Parameters a material does not
/// set take the shader's defaults.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    internal sealed class Program
    {
        public required string Name;
        public required Shader Shader;
        public required Raylib_cs.Material Material;
        /// <summary>
        /// Filled by Location on first lookup; a uniform the shader lacks is kept as -1, so it is
        /// not searched for again.
        /// </summary>
        public readonly Dictionary<string, int> Locations = new();
        /// <summary>
        /// The keys here also decide what Apply sends: a float the material sets under another name
        /// does not reach the shader.
        /// </summary>
        public readonly Dictionary<string, float> FloatDefaults = new();
        public readonly Dictionary<string, Vector4> VectorDefaults = new();
    }

    private readonly Dictionary<string, Program> programs = new();
    private readonly HashSet<string> unknownNamesLogged = new();
    private readonly ILog log;

    public ShaderLibrary(ILog log)
    {
        this.log = log;
        Add(ShaderNames.Unlit, ShaderSources.VertexColorFragment);
        Add(ShaderNames.Background, ShaderSources.MainColorFragment);
        foreach (var look in LampShaders.Looks) Add(look.Name, look.Fragment, look.Floats, look.Vectors);
        Add(ShaderNames.Ring, RingShader.Fragment, RingShader.Floats);
        Add(ShaderNames.Circle, ShaderSources.CircleFragment,
            floats: new() { ["_Scale"] = 1f, ["_Radius"] = 0.5f, ["_Thickness"] = 0.04f });
    }

    public IEnumerable<string> Names => programs.Keys;

    private void Add(string name, string fragment, Dictionary<string, float>? floats = null, Dictionary<string, Vector4>? vectors = null)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"shader {name} did not compile");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var p = new Program { Name = name, Shader = shader, Material = material };
        if (floats is not null) foreach (var kv in floats) p.FloatDefaults[kv.Key] = kv.Value;
        if (vectors is not null) foreach (var kv in vectors) p.VectorDefaults[kv.Key] = kv.Value;
        programs[name] = p;
    }

    /// <summary>The program for a material; unknown names draw as <see cref="ShaderNames.Unlit"/> (logged once).</summary>
    public Program For(Material material)
    {
        if (programs.TryGetValue(material.shaderName, out var p)) return p;
        // The set's Add is true only the first time a name is seen, which keeps a per-frame draw
        // from flooding the log.
        if (unknownNamesLogged.Add(material.shaderName))
            log.Warning($"renderer: no shader \"{material.shaderName}\" (material {material.name}); drawing it as {ShaderNames.Unlit}");
        return programs[ShaderNames.Unlit];
    }

    /// <summary>Sets every uniform of <paramref name="p"/> from <paramref name="material"/> (or the defaults).</summary>
    public void Apply(Program p, Material material, float alpha)
    {
        // The draw's alpha multiplies the material's own: 0.8 drawn at 0.5 sends 0.4.
        var c = material.color;
        SetVec4(p, "_Color", new Vector4(c.r, c.g, c.b, c.a * alpha));
        // Defaults are written too, not skipped, because a uniform keeps the value the previous
        // material left in it.
        foreach (var kv in p.FloatDefaults)
            SetFloat(p, kv.Key, material.HasFloat(kv.Key) ? material.GetFloat(kv.Key) : kv.Value);
        foreach (var kv in p.VectorDefaults)
            SetVec4(p, kv.Key, material.Vectors.TryGetValue(kv.Key, out var v) ? v : kv.Value);
    }

    private int Location(Program p, string name)
    {
        if (!p.Locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(p.Shader, name);
            p.Locations[name] = loc;
        }
        return loc;
    }

    internal void SetFloat(Program p, string name, float v)
    {
        int loc = Location(p, name);
        // The shader compiler may drop a uniform that has no effect, so a negative location is
        // normal and the write is skipped.
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Float);
    }

    private void SetVec4(Program p, string name, Vector4 v)
    {
        int loc = Location(p, name);
        if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var p in programs.Values) Raylib.UnloadMaterial(p.Material); // also unloads its shader
        // With the table emptied, a second Dispose frees nothing twice.
        programs.Clear();
    }
}
