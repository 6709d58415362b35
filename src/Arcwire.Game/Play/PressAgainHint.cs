using System.Numerics;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The fire loop ends the press at a stage boundary, also while the player still holds the button:
/// this says so. From that lamp until the next press that fires, a short "PRESS AGAIN" shows over
/// the fire button and the button pulses. A lost attempt, a new level or a hidden play screen
/// puts it away too.
/// </summary>
public sealed class PressAgainHint : Behaviour
{
    public const string Caption = "PRESS AGAIN";
    /// <summary>Pulses a second, and how far the button swells at the top of one.</summary>
    public const float PulseRate = 1.6f, PulseScale = 0.09f;

    /// <summary>The caption (with its backing); shown while the hint is up.</summary>
    public GameObject label = null!;
    /// <summary>What pulses: the fire button's face.</summary>
    public Transform pulse = null!;

    private GameManager? game;
    private Transform? levelRoot;
    private float since;

    /// <summary>The hint is up.</summary>
    public bool Showing { get; private set; }

    protected override void Start()
    {
        game = GameManager.Instance;
        if (game) game!.SetNewLampEvent += OnLamp;
        Hide();
    }

    protected override void OnDestroy()
    {
        if (game) game!.SetNewLampEvent -= OnLamp;
    }

    private void OnLamp(int index)
    {
        if (game is null || index < 0 || (index != game.middle1 && index != game.middle2)) return;
        Showing = true;
        since = Time.time;
        levelRoot = game.targetRoot;
        label.SetActive(true);
    }

    protected override void Update()
    {
        if (!Showing) return;
        if (game is null || game.shooting || game.state != GameManager.State.Playing || game.targetRoot != levelRoot)
        {
            Hide();
            return;
        }
        float k = 0.5f - 0.5f * MathF.Cos(MathF.Tau * PulseRate * (Time.time - since));
        pulse.localScale = new Vector3(1f + PulseScale * k, 1f + PulseScale * k, 1f);
    }

    protected override void OnDisable() => Hide();

    private void Hide()
    {
        Showing = false;
        if (label) label.SetActive(false);
        if (pulse) pulse.localScale = Vector3.One;
    }
}
