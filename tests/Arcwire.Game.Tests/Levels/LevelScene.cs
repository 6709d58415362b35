using System.Numerics;
using Arcwire.Engine;
using Arcwire.Game.Scene;

namespace Arcwire.Game.Tests.Levels;

/// <summary>
/// The game scene with the flow controller switched off (it never starts a level of its own), and
/// the few singletons a level needs filled in where the scene does not provide them yet.
/// Levels are made from the scene's level template.
/// </summary>
internal sealed class LevelScene
{
    public readonly GameTestWorld w = new();
    public readonly SceneContext ctx;

    public LevelScene()
    {
        ctx = GameScene.Build(w.world);
        ctx.ui.enabled = false;
        if (!ctx.ui.complateEffect)
        {
            ctx.ui.complateEffect = new GameObject("complateEffect");
            ctx.ui.complateEffect.AddComponent<ParticleSystem>();
        }
        if (!ButtonFire.Instance)
        {
            var fire = new GameObject("ButtonFire");
            fire.AddComponent<Button>();
            fire.AddComponent<ButtonFire>();
        }
        if (!NengLiangCao.Instance)
        {
            var bar = new GameObject("NengLiangCao");
            bar.AddComponent<Image>().type = ImageType.Filled;
            bar.AddComponent<NengLiangCao>().myImage = bar.GetComponent<Image>()!;
        }
    }

    public Button FireButton => ButtonFire.Instance.myBtn;
    public float Bar => NengLiangCao.Instance.myImage.fillAmount;

    /// <summary>A level object from the template at the fire point, with three rings under it.</summary>
    public LevelManager NewLevel()
    {
        var go = EngineObject.Instantiate(ctx.ui.levelPre);
        go.transform.position = ctx.firePos.position;
        int rings = go.GetComponentsInChildren<ObstacleCircle>().Length;
        for (int i = rings; i < 3; i++)
        {
            var ring = new GameObject("ring" + (i + 1));
            ring.transform.SetParent(go.transform, false);
            ring.AddComponent<ObstacleCircle>();
        }
        return go.GetComponent<LevelManager>()!;
    }

    /// <summary>
    /// A level whose drawing is <paramref name="lamps"/> small triangles, set up as <c>SetParams</c> would
    /// leave it, with the given stage masks. Its start runs in the next frame.
    /// </summary>
    public LevelManager NewLevel(int lamps, params int[] stages)
    {
        var level = NewLevel();
        var rings = level.GetComponentsInChildren<ObstacleCircle>();
        level.obstacle1 = rings[0];
        level.obstacle2 = rings[1];
        level.obstacle3 = rings[2];
        var pivot = new GameObject("SvgPivot");
        pivot.transform.SetParent(level.transform, false);
        pivot.transform.localPosition = new Vector3(0, 1.45f, 0);
        for (int i = 0; i < lamps; i++)
        {
            var lamp = new GameObject("part" + i) { layer = 9 };
            lamp.transform.SetParent(pivot.transform, false);
            lamp.transform.localPosition = new Vector3(-0.5f + 0.1f * i, 0, 0);
            lamp.AddComponent<MeshFilter>().sharedMesh = new Mesh
            {
                vertices = new[] { new Vector3(-0.02f, 0, 0), new Vector3(0.02f, 0, 0), new Vector3(0, 0.03f, 0) },
                triangles = new[] { 0, 2, 1 },
                colors = new[] { Color.white, Color.white, Color.white },
            };
            lamp.AddComponent<MeshRenderer>().sharedMaterial = ctx.materials.svgDefault;
        }
        level.svg = pivot;
        level.stages = stages;
        return level;
    }

    /// <summary>Which of ring 1, 2, 3 are shown, as a mask.</summary>
    public static int Mask(LevelManager level) =>
        (level.obstacle1!.gameObject.activeSelf ? 1 : 0) |
        (level.obstacle2!.gameObject.activeSelf ? 2 : 0) |
        (level.obstacle3!.gameObject.activeSelf ? 4 : 0);

    /// <summary>Hands a ring some break-up effects (hidden, as the ring keeps them).</summary>
    public static List<GameObject> GiveEffects(ObstacleCircle ring, int count)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var fx = new GameObject("effect" + i);
            fx.transform.SetParent(ring.transform, false);
            fx.transform.localPosition = new Vector3(0.1f * (i + 1), 0.2f, 0);
            fx.SetActive(false);
            ring.destroyEffects.Add(fx);
            list.Add(fx);
        }
        return list;
    }
}
