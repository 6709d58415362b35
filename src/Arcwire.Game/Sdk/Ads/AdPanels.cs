using System.Collections;
using System.Globalization;
using Arcwire.Engine;

namespace Arcwire.Game;

/// <summary>
/// The game's own ad panels, on a canvas above everything else: an interstitial card the player
/// closes with one click or key (Enter, Space, Escape, a gamepad's south button), a rewarded
/// "recharge" panel that counts its seconds down and can be skipped early (its button or Escape),
/// and a banner strip at the top or the bottom. A desktop ad plug-in shows them in place of real
/// ads and turns the closes into its state messages. Nothing waits on them: the game runs on
/// underneath, and the panels only block the pointer from reaching the buttons below.
/// The component registers itself as a service of its world, where the plug-in finds it.
/// </summary>
public sealed class AdPanels : Behaviour
{
    public static readonly Key[] InterstitialCloseKeys = { Key.Enter, Key.KeypadEnter, Key.Space, Key.Escape, Key.GamepadSouth };
    public static readonly Key[] RewardSkipKeys = { Key.Escape, Key.Backspace };

    public GameObject blocker = null!;
    public GameObject interstitial = null!;
    public Button interstitialButton = null!;
    public GameObject reward = null!;
    public Button rewardSkipButton = null!;
    public Text rewardCountText = null!;
    public Image rewardCharge = null!;
    public GameObject topBanner = null!, bottomBanner = null!;
    /// <summary>Length of the recharge in seconds.</summary>
    public int rewardSeconds = 5;

    private Action? interstitialClosed;
    private Action<bool>? rewardClosed;
    private Routine? recharge;

    public bool IsShowingInterstitial => interstitial.activeSelf;
    public bool IsShowingReward => reward.activeSelf;
    public bool IsShowing => IsShowingInterstitial || IsShowingReward;

    protected override void Awake()
    {
        gameObject.World.SetService(this);
        interstitialButton.onClick.Add(CloseInterstitial);
        rewardSkipButton.onClick.Add(SkipReward);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(gameObject.World.GetService<AdPanels>(), this)) gameObject.World.SetService<AdPanels>(null!);
    }

    /// <summary>Shows the interstitial card; false (and nothing shown) while another panel is up.</summary>
    public bool ShowInterstitial(Action onClosed)
    {
        if (IsShowing) return false;
        interstitialClosed = onClosed;
        blocker.SetActive(true);
        interstitial.SetActive(true);
        return true;
    }

    /// <summary>Shows the recharge panel; <paramref name="onClosed"/> learns whether it ran to the end.</summary>
    public bool ShowReward(Action<bool> onClosed)
    {
        if (IsShowing) return false;
        rewardClosed = onClosed;
        blocker.SetActive(true);
        reward.SetActive(true);
        StopCoroutine(recharge);
        recharge = StartCoroutine(Recharge());
        return true;
    }

    public void ShowBanner(bool top)
    {
        topBanner.SetActive(top);
        bottomBanner.SetActive(!top);
    }

    public void HideBanner()
    {
        topBanner.SetActive(false);
        bottomBanner.SetActive(false);
    }

    public void CloseInterstitial()
    {
        if (!IsShowingInterstitial) return;
        interstitial.SetActive(false);
        blocker.SetActive(false);
        var done = interstitialClosed;
        interstitialClosed = null;
        done?.Invoke();
    }

    /// <summary>Closes the recharge panel before it has run out.</summary>
    public void SkipReward() => CloseReward(completed: false);

    protected override void Update()
    {
        if (IsShowingInterstitial)
        {
            foreach (var k in InterstitialCloseKeys)
                if (Input.GetKeyDown(k)) { CloseInterstitial(); return; }
        }
        else if (IsShowingReward)
        {
            foreach (var k in RewardSkipKeys)
                if (Input.GetKeyDown(k)) { SkipReward(); return; }
        }
    }

    private IEnumerator Recharge()
    {
        for (int left = rewardSeconds; left > 0; left--)
        {
            rewardCountText.text = left.ToString(CultureInfo.InvariantCulture);
            rewardCharge.fillAmount = 1f - left / (float)Math.Max(1, rewardSeconds);
            yield return new WaitForSeconds(1f);
        }
        rewardCharge.fillAmount = 1f;
        CloseReward(completed: true);
    }

    private void CloseReward(bool completed)
    {
        if (!IsShowingReward) return;
        StopCoroutine(recharge);
        recharge = null;
        reward.SetActive(false);
        blocker.SetActive(false);
        var done = rewardClosed;
        rewardClosed = null;
        done?.Invoke(completed);
    }
}
