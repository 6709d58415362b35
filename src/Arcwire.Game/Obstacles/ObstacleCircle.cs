using System.Collections;
using System.Numerics;
using Arcwire.Engine;
using QOspace;

namespace Arcwire.Game;

/// <summary>
/// An obstacle ring built from 5° pieces at the catalogue's arcs, turning by its schedule.
/// The ring object carries an (initially empty) mesh with its renderer, a <see cref="SelfRotate"/>
/// and this component. On its first active frame the pieces are laid out as children, the removal
/// effects are prepared beside every fourth piece, and the pieces are merged into the ring's own
/// mesh, which a mesh collider then uses, so the collider turns and scales with the ring.
/// </summary>
public class ObstacleCircle : Behaviour, IAccelerationScheduled
{
    /// <summary>Every piece covers this many degrees of the ring.</summary>
    public const int PieceDegrees = 5;

    public Prefab pieceTemplate = null!;
    public int[] fillDegs = Array.Empty<int>();
    public float[] accs = Array.Empty<float>();
    public float[] accContinuousTimes = Array.Empty<float>();
    public float speed;
    public int curAccsIndex;
    public SelfRotate selfRotate = null!;
    public bool start;
    public Prefab destroyEddectPre = null!;
    public List<GameObject> destroyEffects = new();
    public float easeTime = 1.2f;

    /// <summary>Takes one ring description from the catalogue; <paramref name="flip"/> turns the ring the other way.</summary>
    public void SetParams(ObstacleStuff obstacleStuff, bool flip)
    {
        fillDegs = obstacleStuff.obstacleQuantity.fillDegs;
        accs = obstacleStuff.obstacleSpeed.accs;
        accContinuousTimes = obstacleStuff.obstacleSpeed.accContinuousTimes;
        speed = obstacleStuff.obstacleSpeed.speed;
        if (accs.Length == 0)
        {
            // No schedule: the ring stands still.
            accs = new[] { 0f };
            accContinuousTimes = new[] { 1f };
        }
        if (flip)
        {
            speed = -speed;
            for (int i = 0; i < accs.Length; i++) accs[i] = -accs[i];
        }
        selfRotate = GetComponent<SelfRotate>()!;
        transform.Rotate(0f, 0f, GameRandom.Range(0, 360));
        start = true;
    }

    protected override void OnEnable()
    {
        StartCoroutine(MoveBySpeeds());
    }

    /// <summary>Builds the ring once, on its first active frame.</summary>
    protected override void Start()
    {
        transform.localScale = new Vector3(0.88f, 0.88f, 0.88f);

        var pieces = new List<GameObject>();
        int sum = 0;
        bool filled = true;
        foreach (int d in fillDegs)
        {
            if (filled)
            {
                for (int off = 0; off < d; off += PieceDegrees)
                {
                    var piece = Instantiate(pieceTemplate, transform);
                    piece.transform.localPosition = Vector3.Zero;
                    piece.transform.Rotate(0f, 0f, sum + off);
                    pieces.Add(piece);
                }
            }
            sum += d;
            filled = !filled;
        }

        for (int i = 3; i < pieces.Count; i += 4)
        {
            var effect = Instantiate(destroyEddectPre, transform);
            effect.transform.position = MeshCentre(pieces[i]);
            destroyEffects.Add(effect);
            effect.SetActive(false);
        }

        CombineMeshes();
    }

    /// <summary>World-space centre of a piece's mesh bounding box.</summary>
    private static Vector3 MeshCentre(GameObject piece)
    {
        var mesh = piece.GetComponent<MeshFilter>()?.sharedMesh;
        return mesh is null ? piece.transform.position : piece.transform.TransformPoint(mesh.bounds.center);
    }

    /// <summary>Merges the pieces into the ring's own mesh and gives the ring a collider of that mesh.</summary>
    private void CombineMeshes()
    {
        // The ring's own holder first, then its active descendants (the hidden effects are left out).
        var holders = GetComponentsInChildren<MeshFilter>();
        var combine = new List<CombineInstance>(holders.Length);
        for (int i = 1; i < holders.Length; i++)
        {
            var piece = holders[i].gameObject;
            // Taken off the ring with its local values as they are, its placement is the one relative to the ring.
            piece.transform.SetParent(null, false);
            if (holders[i].sharedMesh is Mesh m)
                combine.Add(new CombineInstance { mesh = m, transform = piece.transform.localToWorldMatrix });
            piece.SetActive(false);
            Destroy(piece);
        }
        var merged = new Mesh(gameObject.name);
        merged.CombineMeshes(combine.ToArray());
        holders[0].mesh = merged;
        var collider = gameObject.AddComponent<MeshCollider>();
        collider.sharedMesh = merged;
    }

    /// <summary>
    /// The speed schedule: hold each speed for its time, ease to the next one over
    /// <see cref="easeTime"/>, after the last ease back to the first. Started on every activation;
    /// each new run begins with a hold of the current entry.
    /// </summary>
    public IEnumerator MoveBySpeeds()
    {
        while (!start) yield return WaitForEndOfFrame.Instance;
        // One wait for every pause of the endless schedule (no garbage for each step).
        var wait = new WaitForSeconds(0f);
        while (true)
        {
            speed = accs[curAccsIndex];
            selfRotate.rotateSpeed = new Vector3(0f, 0f, speed);
            wait.seconds = accContinuousTimes[curAccsIndex];
            yield return wait;

            curAccsIndex++;
            if (curAccsIndex >= accs.Length) curAccsIndex = 0;
            Tweens.ValueByName(gameObject, speed, accs[curAccsIndex], easeTime, Ease.InOutQuad, 0f, nameof(UpdateSpeed));
            wait.seconds = easeTime + Time.deltaTime;
            yield return wait;
        }
    }

    /// <summary>Receiver of the easing tween.</summary>
    public void UpdateSpeed(float v)
    {
        selfRotate.rotateSpeed = new Vector3(0f, 0f, v);
    }

    /// <summary>
    /// Turns the ring under a schedule of angular accelerations (the entries of <see cref="accs"/>
    /// for the times of <see cref="accContinuousTimes"/>). Nothing in the game starts it.
    /// </summary>
    public IEnumerator MoveByAccs()
    {
        while (!start) yield return WaitForEndOfFrame.Instance;
        yield return AccelerationSchedule.Run(this);
    }

    float[] IAccelerationScheduled.Accelerations => accs;
    float[] IAccelerationScheduled.Durations => accContinuousTimes;
    int IAccelerationScheduled.Entry { get => curAccsIndex; set => curAccsIndex = value; }

    /// <summary>One step of the acceleration mover: turns about the ring's own z axis, in degrees.</summary>
    public void MoveWithAccAndDTime(float acc, float dTime)
    {
        var game = GameManager.Instance;
        if (game && game.state != GameManager.State.Playing) return;
        transform.Rotate(0f, 0f, acc * 0.5f * dTime * dTime + speed * dTime);
        speed += acc * dTime;
    }

    /// <summary>A copied ring gets its own effects list.</summary>
    protected override Component CloneFor(GameObject target)
    {
        var c = (ObstacleCircle)base.CloneFor(target);
        c.destroyEffects = new List<GameObject>();
        return c;
    }
}
