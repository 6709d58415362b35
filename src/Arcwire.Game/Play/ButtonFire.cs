using System.Collections;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The fire button: press to fire, release to stop; the first press leaves the home screen and
/// hides the fire tip. The pointer on the button, the fire key (Space unless the player chose
/// another on the options screen) and a gamepad's south button are one and the same press: firing starts with any of them going down and stops when the last
/// one held comes up. Input events are taken in their order, so a press and a release inside one
/// frame both count; losing the window's focus releases everything held.
/// </summary>
public class ButtonFire : QoSingleMono<ButtonFire>
{
    /// <summary>The gamepad button that always works like holding the fire button, whatever the fire key.</summary>
    public const Key PadFireKey = Key.GamepadSouth;
    public const float TipHideTime = 0.5f;

    public Button myBtn = null!;

    private readonly HashSet<Key> heldKeys = new();
    private Key fireKey = GameOptions.DefaultFireKey;

    /// <summary>
    /// The keyboard key that fires. Changing it while the old key is held lets go of that key, so
    /// its release cannot be missed.
    /// </summary>
    public Key FireKey
    {
        get => fireKey;
        set
        {
            if (value == fireKey) return;
            fireKey = value;
            heldKeys.RemoveWhere(k => k != PadFireKey);
            if (!AnyHeld) StopFire();
        }
    }
    private bool pointerHeld;
    private World? inputWorld;

    protected override void Awake()
    {
        base.Awake();
        myBtn = GetComponent<Button>()!;
        if (myBtn is not null)
        {
            myBtn.onPress.Add(PointerPressed);
            myBtn.onRelease.Add(PointerReleased);
        }
        inputWorld = gameObject.World;
        inputWorld.inputHandlers.Add(OnInput);
    }

    protected override void OnDestroy()
    {
        inputWorld?.inputHandlers.Remove(OnInput);
        inputWorld = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ReleaseAll();
    }

    public void StartFire()
    {
        var game = GameManager.Instance;
        if (!myBtn.interactable || game is null || game.state == GameManager.State.Waiting) return;

        var ui = UI_Manager.Instance;
        if (ui)
        {
            if (ui.home && ui.home.activeSelf)
            {
                // The first press after the home screen was shown.
                ui.home.SetActive(false);
                if (ui.inGameUI && ui.inGameUI.transform.childCount > 1) ui.inGameUI.transform.GetChild(1).gameObject.SetActive(false);
                if (ui.game_CurrentScore) ui.game_CurrentScore.gameObject.SetActive(true);
            }
            if (ui.inGameUI) ui.inGameUI.SetActive(true);
        }

        game.StartFire();

        if (ui && ui.isTipFireEnable) StartCoroutine(HideTipFire(TipHideTime));
    }

    public void StopFire()
    {
        if (myBtn.interactable && GameManager.Instance) GameManager.Instance.StopFire();
    }

    /// <summary>Hides the fire tip: its "Hide" animation, then its object after <paramref name="timer"/> seconds.</summary>
    public IEnumerator HideTipFire(float timer)
    {
        var ui = UI_Manager.Instance;
        ui.isTipFireEnable = false;
        if (ui.tipFire) ui.tipFire.SetTrigger("Hide");
        yield return new WaitForSeconds(timer);
        if (ui.tipFire) ui.tipFire.gameObject.SetActive(false);
    }

    // ---- the press, from every source ----
    private bool AnyHeld => pointerHeld || heldKeys.Count > 0;

    private void PointerPressed()
    {
        pointerHeld = true;
        StartFire();
    }

    private void PointerReleased()
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        if (!AnyHeld) StopFire();
    }

    private void OnInput(World world, InputEvent e)
    {
        if (IsDestroyed) return;
        switch (e.Kind)
        {
            case InputEventKind.KeyDown when IsFireKey(e.Key):
                // Key repeat, presses while the button is away and presses into a frozen game
                // (the options screen is up) are not presses.
                if (!isActiveAndEnabled || world.frozen || !heldKeys.Add(e.Key)) return;
                StartFire();
                break;
            case InputEventKind.KeyUp when IsFireKey(e.Key):
                if (!heldKeys.Remove(e.Key)) return;
                if (!AnyHeld) StopFire();
                break;
            case InputEventKind.FocusLost:
                ReleaseAll();
                break;
        }
    }

    private void ReleaseAll()
    {
        bool was = AnyHeld;
        pointerHeld = false;
        heldKeys.Clear();
        if (was) StopFire();
    }

    private bool IsFireKey(Key k) => k == fireKey || k == PadFireKey;
}
