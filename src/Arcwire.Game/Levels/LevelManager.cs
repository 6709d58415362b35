using System.Collections;
using System.Numerics;
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game;

/// <summary>Builds a little level from its catalogue record and drawing, and switches its stages.</summary>
public class LevelManager : Behaviour
{
    public enum ObstacleState { Obstacle1 = 1, Obstacle2 = 2, Obstacle3 = 4 }

    /// <summary>Scale of a drawing in the level: SVG pixels / 100 × this.</summary>
    public const float DrawingScale = 0.35f;

    /// <summary>Height of the drawing's centre above the fire point.</summary>
    public static readonly Vector3 DrawingOffset = new(0f, 1.45f, 0f);

    public bool flip;
    public string neonSvg = "";
    /// <summary>Shapes imported already (a player's drawing); when set, the level is built from them instead of <see cref="neonSvg"/>.</summary>
    public IReadOnlyList<Arcwire.Engine.Formats.Svg.Geometry>? drawing;
    public Material svgDefaultMat = null!;
    public float electricIncreaseSpeed = 8f;
    public int[] stages = { 1, 1, 1 };
    public int curStage;
    public int[] stageslampCount = Array.Empty<int>();
    public ObstacleCircle? obstacle1, obstacle2, obstacle3;
    public GameObject? svg;

    public void SetParams(LittleLevelStuff littleLevelStuff)
    {
        FindRingsAndLoadDrawing();

        float r = GameRandom.Range(0f, 1f);
        var rings = littleLevelStuff.obstacleStuffArr;
        obstacle1!.SetParams(rings[0], r > 0.5f);
        obstacle2!.SetParams(rings[1], r <= 0.5f);
        obstacle3!.SetParams(rings[2], r > 0.5f);

        stages = littleLevelStuff.stageOrder.stageOrders;
    }

    private void FindRingsAndLoadDrawing()
    {
        var rings = GetComponentsInChildren<ObstacleCircle>();
        obstacle1 = rings[0];
        obstacle2 = rings[1];
        obstacle3 = rings[2];

        svg = drawing is null ? LoadImage(neonSvg) : LoadShapes(drawing);
        svg.transform.localPosition = DrawingOffset;
        // Kept out of sight until the start step has hidden every lamp: otherwise the frame in which
        // the level is built would draw the whole drawing, flat and unlit, for one frame.
        svg.SetActive(false);
    }

    /// <summary>Builds the drawing and hangs it under the level, keeping its world rotation and scale.</summary>
    public GameObject LoadImage(string svgContent)
    {
        var root = SVGWrapper.InitMainObjectFromSVG(svgContent, svgDefaultMat, DrawingScale);
        root.transform.SetParent(transform, true);
        return root;
    }

    /// <summary>Builds the drawing from shapes imported already and hangs it under the level.</summary>
    public GameObject LoadShapes(IReadOnlyList<Arcwire.Engine.Formats.Svg.Geometry> shapes)
    {
        var root = SVGWrapper.InitMainObjectFromShapes(shapes, svgDefaultMat, DrawingScale);
        root.transform.SetParent(transform, true);
        return root;
    }

    protected override void Start()
    {
        if (!obstacle1) FindRingsAndLoadDrawing();

        var game = GameManager.Instance;
        game.increaseSpeed = electricIncreaseSpeed;
        game.middle1 = -1;
        game.middle2 = -1;
        game.LevelSetUp(svg!.transform, flip);
        svg.SetActive(true);
        game.SetNewLampEvent += SetNewLamp;

        SetStageNow(stages[curStage]);

        int n = svg.transform.childCount;
        int k = stages.Length;
        stageslampCount = new int[k + 1];
        for (int i = 0; i < k; i++)
        {
            stageslampCount[i] = i * n / k;
            if (i == 1) game.middle1 = stageslampCount[1];
            if (i == 2) game.middle2 = stageslampCount[2];
        }
        stageslampCount[k] = n;

        if (!UI_Manager.Instance.isTranslateGrid) ButtonFire.Instance.myBtn.interactable = true;
        ButtonFire.Instance.StopFire();
    }

    /// <summary>Answers the fire loop's lamp event: moves the energy bar and changes stage at a threshold.</summary>
    public void SetNewLamp(int index)
    {
        int k = stages.Length;
        int next = stageslampCount[curStage + 1];
        if (index == next)
        {
            curStage++;
            NengLiangCao.Instance.SetPercent(1f);
            if (curStage < k)
            {
                StopAllCoroutines();
                StartCoroutine(SetStage(stages[curStage]));
            }
            else if (curStage == k)
            {
                StopAllCoroutines();
                StartCoroutine(SetStage(0));
            }
        }
        else
        {
            int from = stageslampCount[curStage];
            NengLiangCao.Instance.SetPercent((float)(index - from) / (next - from));
        }
    }

    /// <summary>The stage-change sequence: stop, buzz, effect and sound, new rings, button back.</summary>
    public IEnumerator SetStage(int stageNum)
    {
        ButtonFire.Instance.StopFire();
        ButtonFire.Instance.myBtn.interactable = false;
        CommomUtils.Vibrator(100);
        yield return new WaitForSeconds(0.15f);
        UI_Manager.Instance.complateEffect.GetComponent<ParticleSystem>()!.Play();
        AudioManager.Instance.PlayCompleteSound();
        yield return new WaitForSeconds(0.1f);
        SetStageNow(stageNum);
        yield return new WaitForSeconds(0.1f);
        if (!UI_Manager.Instance.isTranslateGrid) ButtonFire.Instance.myBtn.interactable = true;
    }

    /// <summary>Applies a ring mask at once; rings switched off leave their break-up effects behind.</summary>
    public void SetStageNow(int stageNum)
    {
        ReleaseEffects(obstacle1!, stageNum, ObstacleState.Obstacle1);
        ReleaseEffects(obstacle2!, stageNum, ObstacleState.Obstacle2);
        ReleaseEffects(obstacle3!, stageNum, ObstacleState.Obstacle3);

        NengLiangCao.Instance.SetPercent(0f);

        obstacle1!.gameObject.SetActive((stageNum & (int)ObstacleState.Obstacle1) != 0);
        obstacle2!.gameObject.SetActive((stageNum & (int)ObstacleState.Obstacle2) != 0);
        obstacle3!.gameObject.SetActive((stageNum & (int)ObstacleState.Obstacle3) != 0);
    }

    private void ReleaseEffects(ObstacleCircle ring, int stageNum, ObstacleState bit)
    {
        if ((stageNum & (int)bit) != 0 || !ring.gameObject.activeSelf) return;
        foreach (var effect in ring.destroyEffects)
        {
            effect.transform.SetParent(transform, true);
            effect.SetActive(true);
        }
        ring.destroyEffects.Clear();
    }

    protected override void OnDestroy()
    {
        GameManager.Instance.SetNewLampEvent -= SetNewLamp;
    }
}
