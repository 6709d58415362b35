using System.Reflection;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Scene;

/// <summary>
/// The scene set-up wires the game's components by hand. A reference the set-up forgot stays null
/// (its field is declared non-null and starts as <c>null!</c>) and only fails when play reaches it;
/// these tests find it in the built scene instead, and a misspelt look or sprite kind with it.
/// </summary>
public class SceneReferenceTests
{
    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>Every component of every object of the built scene, inactive ones included.</summary>
    private static List<Component> Components(World world) =>
        world.RootObjects.SelectMany(o => o.GetComponentsInChildren<Component>(includeInactive: true)).ToList();

    /// <summary>The instance fields declared non-null (not <c>T?</c>) on the game's own types, up the type's bases.</summary>
    private static IEnumerable<FieldInfo> NonNullFields(Type type)
    {
        for (var t = type; t is not null && t.Assembly == typeof(UI_Manager).Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (Nullability.Create(f).WriteState == NullabilityState.NotNull) yield return f;
            }
    }

    private static bool Flag(Component c, string name) =>
        (bool)typeof(Component).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c)!;

    private static void Hook(Component c, string name)
    {
        var hook = c.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        try { hook.Invoke(c, null); }
        catch (TargetInvocationException) { /* a hook that needs more than its scene: its fields are still checked */ }
    }

    [Fact]
    public void The_built_game_scene_sets_every_reference_its_components_declare_non_null()
    {
        var t = new GameTestWorld();
        var ctx = GameScene.Build(t.world);
        t.host.RunFrames(2);
        // Objects kept inactive (the level template, screens not shown) have components that have
        // not begun, and what a component sets itself as it begins is not the set-up's to set:
        // begin them here, in this throw-away world.
        foreach (var c in Components(t.world))
        {
            if (!Flag(c, "awoken")) Hook(c, "Awake");
            if (!Flag(c, "started")) Hook(c, "Start");
        }
        var missing = new List<string>();
        foreach (var c in Components(t.world))
            foreach (var f in NonNullFields(c.GetType()))
                if (f.GetValue(c) is null) missing.Add($"{c.gameObject.name}: {c.GetType().Name}.{f.Name}");
        foreach (var f in NonNullFields(typeof(SceneContext)))
            if (f.GetValue(ctx) is null) missing.Add($"scene context: {f.Name}");
        Assert.True(missing.Count == 0, "not set by the scene nor by the component as it began: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_material_of_the_built_scene_names_a_look_the_renderer_draws_and_every_sprite_a_kind_it_knows()
    {
        var t = new GameTestWorld();
        GameScene.Build(t.world);
        t.host.RunFrames(2);   // the first level is built on the first frames
        // And one of every template the components hold (coins, ring pieces, effects...).
        var templates = Components(t.world)
            .SelectMany(c => c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => f.FieldType == typeof(Prefab)).Select(f => f.GetValue(c) as Prefab))
            .OfType<Prefab>().Distinct().ToList();
        Assert.NotEmpty(templates);
        foreach (var p in templates) p.Instantiate();
        var wrong = new List<string>();
        foreach (var c in Components(t.world))
        {
            if (c is MeshRenderer { sharedMaterial: { } m } && !ShaderNames.All.Contains(m.shaderName))
                wrong.Add($"{c.gameObject.name}: look \"{m.shaderName}\"");
            if (c is LineRenderer { sharedMaterial: { } l } && l.shaderName != ShaderNames.Line && !ShaderNames.All.Contains(l.shaderName))
                wrong.Add($"{c.gameObject.name}: line look \"{l.shaderName}\"");
            if (c is Image { sprite: { } s } && !SpriteKinds.All.Contains(s.kind))
                wrong.Add($"{c.gameObject.name}: sprite \"{s.kind}\"");
        }
        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
    }
}
