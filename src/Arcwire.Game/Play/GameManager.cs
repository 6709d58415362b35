using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>Receives the index of each lamp as it becomes the target (the lamp count once all are lit).</summary>
public delegate void SetNewLampHandler(int index);

/// <summary>Runs one attempt: the light radius over the lamps, the obstacle ray, the coins.</summary>
public class GameManager : QoSingleMono<GameManager>
{
    public enum State { Waiting = 0, Playing = 1, ColectCoin = 2 }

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

    protected void RaiseSetNewLamp(int index) => setNewLampEvent?.Invoke(index);

    public void LevelSetUp(Transform targetRoot, bool flip) { }
    public void StartFire() { }
    public void StopFire() { }
    public void UpdateValue(float v) { }
    public void CompleteHighLight(Transform theTarget) { }
}
