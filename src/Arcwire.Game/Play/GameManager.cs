using System.Collections;
using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Receives the index of each lamp as it becomes the target (the lamp count once all are lit).</summary>
public delegate void SetNewLampHandler(int index);

/// <summary>
/// Runs one attempt at a little level: while fire is held it grows a light radius over the current
/// lamp, moves on to the next lamp when the radius covers it, keeps the electric line on the lamp
/// being lit, ends the attempt when the ray straight up from the fire point meets an obstacle ring,
/// and after the last lamp takes the coins one by one. Finished lamps flicker now and then.
/// </summary>
public class GameManager : QoSingleMono<GameManager>
{
    public enum State { Waiting = 0, Playing = 1, ColectCoin = 2 }

    /// <summary>Seconds of held fire per coin taken.</summary>
    public const float CoinInterval = 0.1f;
    /// <summary>Margin added to a lamp's reach so the radius covers its far edge.</summary>
    public const float ReachMargin = 0.1f;
    public const string CoinsLogLine = "Creat Coins";

    public State state = State.Waiting;
    public Prefab coinsTemplate = null!;
    public GameObject? coins;
    public Transform startPos = null!;
    public Material neonOn = null!, neonLighting = null!, noenHighLight = null!, noenFlash = null!;
    public ElectricLine electricLine = null!;
    public Transform? targetRoot;
    public Transform electricTarget = null!;
    public int curIndex;
    public float increaseSign = -1f;
    public float increaseSpeed = 8f;
    public float curRadiusLength;
    public float curMaxLength;
    public Transform? target;
    public int middle1 = -1, middle2 = -1;
    private SetNewLampHandler? setNewLampEvent;
    public bool shooting;
    public float increseTime = 0.1f;

    private readonly List<Routine> flashRoutines = new(2);

    /// <summary>Lamp-targeted event; subscription swaps the list with compare-and-swap.</summary>
    public event SetNewLampHandler SetNewLampEvent
    {
        add
        {
            SetNewLampHandler? seen, next;
            do { seen = setNewLampEvent; next = (SetNewLampHandler?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref setNewLampEvent, next, seen) != seen);
        }
        remove
        {
            SetNewLampHandler? seen, next;
            do { seen = setNewLampEvent; next = (SetNewLampHandler?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref setNewLampEvent, next, seen) != seen);
        }
    }

    // The raise reads the list once, so a handler that (un)subscribes does not disturb this raise.
    protected void RaiseSetNewLamp(int index) => setNewLampEvent?.Invoke(index);

    /// <summary>Number of lamps of the current drawing (0 before the first level).</summary>
    public int LampCount => targetRoot ? targetRoot!.childCount : 0;

    /// <summary>Takes a freshly built drawing: its children are the lamps, lit in child order.</summary>
    public void LevelSetUp(Transform targetRoot, bool flip)
    {
        if (coins) Destroy(coins);
        this.targetRoot = targetRoot;
        curIndex = 0;

        var lamps = new List<Transform>(targetRoot.childCount);
        for (int i = 0; i < targetRoot.childCount; i++) lamps.Add(targetRoot.GetChild(i));
        foreach (var lamp in lamps) lamp.gameObject.SetActive(false);
        // Moving each lamp to the front in turn reverses the lighting order.
        if (flip) foreach (var lamp in lamps) lamp.SetAsFirstSibling();

        foreach (var r in flashRoutines) StopCoroutine(r);
        flashRoutines.Clear();
        flashRoutines.Add(StartCoroutine(FlashNeon()));
        flashRoutines.Add(StartCoroutine(FlashNeon()));

        state = State.Playing;
    }

    public void StartFire()
    {
        if (AudioManager.Instance) AudioManager.Instance.StartShoot();
        electricLine.RefreshLine();
        increaseSign = 1f;
        shooting = true;
    }

    /// <summary>Stops firing; the radius stays, so the next press resumes the current lamp.</summary>
    public void StopFire()
    {
        if (AudioManager.Instance) AudioManager.Instance.StopShoot();
        electricLine.DestroyLine();
        increaseSign = 0f;
        shooting = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;

        if (state == State.ColectCoin)
        {
            if (!coins || coins!.transform.childCount == 0)
            {
                if (coins) Destroy(coins);
                ReportWin();
                electricLine.DestroyLine();
                increaseSign = 0f;
                shooting = false;
                state = State.Waiting;
                return;
            }
            if (shooting)
            {
                increseTime += dt;
                if (increseTime >= CoinInterval)
                {
                    increseTime = 0f;
                    var coin = coins.transform.GetChild(0);
                    var p = coin.position;
                    electricTarget.position = new Vector3(p.X, p.Y, 0f);
                    electricLine.RefreshLine();
                    Destroy(coin.gameObject);
                    ReportCoin();
                }
            }
        }

        if (state == State.Playing && shooting)
        {
            float grow = dt * increaseSign * increaseSpeed;
            curRadiusLength += grow;
            bool advanced = false;
            if (curRadiusLength >= curMaxLength)
            {
                // Only the radius actually gained on this lamp counts; the rest is dropped.
                float overshoot = curRadiusLength - curMaxLength;
                grow -= overshoot;
                if (curIndex <= LampCount)
                {
                    int index = curIndex;
                    curIndex++;
                    SetNewTarget(index);
                    advanced = true;
                }
            }
            ReportLength(grow);

            // After an advance the new lamp's 0 and maximum apply.
            curRadiusLength = curRadiusLength < 0f ? 0f : curRadiusLength > curMaxLength ? curMaxLength : curRadiusLength;
            neonLighting.SetFloat("_RadiusLength", curRadiusLength);
            if (advanced) return;

            int mask = 1 << LayerMask.NameToLayer("Obstacle");
            if (Physics.Raycast(startPos.position, Vector3.UnitY, out var hit, float.PositiveInfinity, mask))
            {
                // The line is regrown from the fire point and ends where the ring cut it.
                electricLine.DestroyLine();
                electricLine.RefreshLine(new Vector3(hit.point.X, hit.point.Y, 0f));
                increaseSign = 0f;
                shooting = false;
                state = State.Waiting;
                ReportGameOver();
            }
        }
    }

    /// <summary>Makes lamp <paramref name="index"/> the target (the lamp count: all lamps are lit).</summary>
    private void SetNewTarget(int index)
    {
        RaiseSetNewLamp(index);

        bool stageEnd = index == middle1 || index == middle2;
        if (stageEnd)
        {
            // The player presses again after the stage switch.
            electricLine.DestroyLine();
            increaseSign = 0f;
            shooting = false;
        }

        if (target)
        {
            // Finishing highlight of the lamp just done: up over 0.15 s, down from 0.18 s, then on.
            SetLampMaterial(target!, noenHighLight);
            noenHighLight.SetFloat("_FinishLight", 0.5f);
            Tweens.ValueByName(gameObject, 0.5f, 1f, 0.15f, Ease.OutQuad, 0f, nameof(UpdateValue));
            Tweens.ValueByName(gameObject, 1f, 0.5f, 0.15f, Ease.OutQuad, 0.18f, nameof(UpdateValue), nameof(CompleteHighLight), target);
        }

        int lampCount = LampCount;
        if (curIndex > lampCount && state == State.Playing)
        {
            state = State.ColectCoin;
            coins = Instantiate(coinsTemplate);
            if (coins.transform.childCount > 0)
            {
                var p = coins.transform.GetChild(0).position;
                electricTarget.position = new Vector3(p.X, p.Y, 0f);
            }
            Log.Error(CoinsLogLine);
        }

        if (index >= lampCount) return;

        var lamp = targetRoot!.GetChild(index);
        target = lamp;
        lamp.gameObject.SetActive(true);

        var mesh = lamp.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0)
        {
            // An empty lamp is skipped; the nested call highlights it like any finished lamp.
            int next = curIndex;
            curIndex++;
            SetNewTarget(next);
            return;
        }

        var vertices = mesh.VertexSpan;
        var renderer = lamp.GetComponent<MeshRenderer>();
        var centre = lamp.InverseTransformPoint(renderer is not null ? renderer.bounds.center : lamp.position);

        // Start vertex: the one nearest the middle of the lamp (the first of equals).
        int start = GameRandom.Range(0, vertices.Length);
        float best = float.MaxValue;
        for (int i = 0; i < vertices.Length; i++)
        {
            float d = Vector3.Distance(vertices[i], centre);
            if (d < best) { best = d; start = i; }
        }

        // Far vertex: the one farthest from the start; the radius has to reach it.
        curMaxLength = 0f;
        int far = start;
        for (int j = 0; j < vertices.Length; j++)
        {
            float d = Vector3.Distance(vertices[j], vertices[start]);
            if (d > curMaxLength) { curMaxLength = d; far = j; }
        }
        var startWorld = lamp.TransformPoint(vertices[start]);
        curMaxLength = Vector3.Distance(startWorld, lamp.TransformPoint(vertices[far])) + ReachMargin;

        // The line's nodes move in the drawing plane (z = 0), while the lamp's face stands about one
        // unit in front of it after its extrusion. Aimed at that point the steering turns too weakly
        // near the lamp and the line loops far across the screen, so it runs to the start vertex's
        // (x, y) in the plane, as it does for coins and for a cut at a ring.
        electricTarget.position = new Vector3(startWorld.X, startWorld.Y, 0f);

        curRadiusLength = 0f;
        neonLighting.SetFloat("_RadiusLength", 0f);
        var s = vertices[start];
        neonLighting.SetVector("_CenterPosition", new Vector4(s.X, s.Y, s.Z, 0f));
        SetLampMaterial(lamp, neonLighting);

        // At a stage boundary the line stays collapsed until the next press.
        if (!stageEnd) electricLine.RefreshLine();
    }

    /// <summary>Receiver of the highlight tweens (by name, on every component of this object).</summary>
    public void UpdateValue(float v) => noenHighLight.SetFloat("_Lighting", v);

    /// <summary>End of a lamp's finishing highlight: it glows steadily from now on.</summary>
    public void CompleteHighLight(Transform theTarget)
    {
        if (theTarget) SetLampMaterial(theTarget, neonOn);
    }

    /// <summary>Endless: now and then one of the lamps finished before the current one flickers.</summary>
    private IEnumerator FlashNeon()
    {
        // One wait for every pause of this endless routine: a flicker makes no garbage.
        var wait = new WaitForSeconds(0f);
        while (true)
        {
            wait.seconds = GameRandom.Range(1f, 7f);
            yield return wait;
            if (curIndex < 5) continue;
            // One of the lamps finished before the one being lit.
            int k = GameRandom.Range(0, curIndex - 1);
            if (targetRoot)
            {
                k = Math.Clamp(k, 0, Math.Max(0, targetRoot!.childCount - 1));
                if (k < targetRoot.childCount) SetLampMaterial(targetRoot.GetChild(k), noenFlash);
            }
            wait.seconds = GameRandom.Range(0.4f, 1.3f);
            yield return wait;
            if (targetRoot && k < targetRoot!.childCount) SetLampMaterial(targetRoot.GetChild(k), neonOn);
        }
    }

    private static void SetLampMaterial(Transform lamp, Material material)
    {
        var r = lamp.GetComponent<MeshRenderer>();
        if (r is not null) r.sharedMaterial = material;
    }

    // ---- reports to the game-flow controller ----
    protected virtual void ReportLength(float length) { if (UI_Manager.Instance) UI_Manager.Instance.AddLength(length); }
    protected virtual void ReportCoin() { if (UI_Manager.Instance) UI_Manager.Instance.AddCoin(); }
    protected virtual void ReportWin() { if (UI_Manager.Instance) UI_Manager.Instance.ShowWin(); }
    protected virtual void ReportGameOver() { if (UI_Manager.Instance) UI_Manager.Instance.ShowGameOver(); }
}
