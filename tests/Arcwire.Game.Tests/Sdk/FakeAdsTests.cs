/*
 * Checks FakeAds, which stands in for real ads by showing panels and reporting the same state
 * messages through the AdsManager bridge. Scene builds the bridge without an ad plug-in, attaches
 * a recorder as its listener, and gives FakeAds its four panels and countdown label. Tests show or
 * close a panel, let simulated time pass, and compare panel visibility, the label and the messages
 * heard.
 */
using Arcwire.Engine;
using ZRSDK;

namespace Arcwire.Game.Tests.Sdk;

public class FakeAdsTests
{
    private sealed class Scene
    {
        /// <summary>
        /// With no plug-in in this world, the ad messages recorded come from the pretend ads alone.
        /// </summary>
        public readonly SdkWorld w = new(withAds: false);
        public FakeAds fake = null!;
        public readonly List<string> heard = new();

        public Scene()
        {
            w.world.LoadScene(() =>
            {
                var bridge = new GameObject(AdsManager.ObjectName).AddComponent<AdsManager>();
                bridge.onAdsStateChange = heard.Add;
                var go = new GameObject("FakeAds");
                fake = go.AddComponent<FakeAds>();
                // Panels start inactive, so an active one later proves that the show call switched
                // it on.
                GameObject Panel(string name)
                {
                    var p = new GameObject(name);
                    p.transform.SetParent(go.transform, false);
                    p.SetActive(false);
                    return p;
                }
                fake.TopBanner = Panel("TopBanner");
                fake.BottomBanner = Panel("BottomBanner");
                fake.Interstitial = Panel("Interstitial");
                fake.RewardVideo = Panel("RewardVideo");
                var label = new GameObject("Count");
                label.transform.SetParent(fake.RewardVideo.transform, false);
                fake.rewardVideoCountTimeText = label.AddComponent<Text>();
            });
            w.host.RunFrames(1);
        }
    }

    /// <summary>
    /// Index 0 reports the ordinary pair of messages and the tested indexes 1 and 2 the OTHER pair.
    /// Closing takes no index, so the one given when showing has to be remembered until then.
    /// </summary>
    [Theory]
    [InlineData(0, AdsState.INTERSTITIAL_OPEN, AdsState.INTERSTITIAL_CLOSE)]
    [InlineData(1, AdsState.OTHER_INTERSTITIAL_OPEN, AdsState.OTHER_INTERSTITIAL_CLOSE)]
    [InlineData(2, AdsState.OTHER_INTERSTITIAL_OPEN, AdsState.OTHER_INTERSTITIAL_CLOSE)]
    public void The_interstitial_panel_reports_open_and_close_by_its_index(int id, string open, string close)
    {
        var s = new Scene();
        Assert.Same(s.fake, FakeAds.instance);
        s.fake.ShowInterstitial(id);
        Assert.True(s.fake.Interstitial.activeSelf);
        s.fake.OnCloseInterstitial();
        Assert.False(s.fake.Interstitial.activeSelf);
        Assert.Equal(new[] { open, close }, s.heard);
    }

    [Fact]
    public void Closing_after_the_countdown_completes_the_video()
    {
        var s = new Scene();
        s.fake.ShowRewardVideo();
        Assert.True(s.fake.RewardVideo.activeSelf);
        var labels = new List<string>();
        // The label is read before each second passes: "5" at the start, "1" after four seconds
        // and empty after five. The sixth pass runs one second beyond the end.
        for (int i = 0; i < 6; i++)
        {
            labels.Add(s.fake.rewardVideoCountTimeText.text);
            s.w.host.RunFor(1f);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "" }, labels);
        Assert.True(s.fake.isCompleteWatchRewardVideo);
        s.fake.OnClickCloseRewardVideo();
        Assert.False(s.fake.isStop);
        // A video watched to the end reports completion on closing and sends no REWARD_CLOSE.
        Assert.Equal(new[] { AdsState.REWARD_OPEN, AdsState.REWARD_COMPLETE }, s.heard);
    }

    [Fact]
    public void Closing_early_sends_a_close_and_the_video_never_completes_afterwards()
    {
        var s = new Scene();
        s.fake.ShowRewardVideo();
        // After 2.5 seconds the label has gone from 5 to 4 to 3. It must still read "3" after five
        // more seconds, enough to finish the countdown had closing not stopped it.
        s.w.host.RunFor(2.5f);
        s.fake.OnClickCloseRewardVideo();
        Assert.True(s.fake.isStop);
        s.w.host.RunFor(5f);
        Assert.False(s.fake.isCompleteWatchRewardVideo);
        Assert.Equal("3", s.fake.rewardVideoCountTimeText.text);
        Assert.Equal(new[] { AdsState.REWARD_OPEN, AdsState.REWARD_CLOSE }, s.heard);

        // The next pretend video counts afresh.
        s.fake.ShowRewardVideo();
        // Slightly over five seconds lets the full countdown finish, which also shows that the
        // earlier stop does not carry over to a new video.
        s.w.host.RunFor(5.1f);
        s.fake.OnClickCloseRewardVideo();
        Assert.Equal(AdsState.REWARD_COMPLETE, s.heard[^1]);
    }

    [Fact]
    public void Banners_show_by_side_and_hide_silently()
    {
        var s = new Scene();
        s.fake.ShowBanner(true);
        Assert.True(s.fake.TopBanner.activeSelf);
        Assert.False(s.fake.BottomBanner.activeSelf);
        s.fake.ShowBanner(false);
        // Hiding takes no side and clears both banners. It sends nothing, so the two messages
        // heard come from the two show calls.
        s.fake.HideBanner();
        Assert.False(s.fake.TopBanner.activeSelf);
        Assert.False(s.fake.BottomBanner.activeSelf);
        Assert.Equal(new[] { AdsState.BANNER_SHOW, AdsState.BANNER_SHOW }, s.heard);
    }

    [Fact]
    public void A_negative_length_ends_the_countdown_at_once_without_completing()
    {
        var s = new Scene();
        // A length of -1 leaves nothing to count, yet the video does not count as watched, so
        // closing it reports REWARD_CLOSE.
        s.fake.rewardVideoTimeLength = -1;
        s.fake.ShowRewardVideo();
        s.w.host.RunFor(2f);
        Assert.False(s.fake.isCompleteWatchRewardVideo);
        s.fake.OnClickCloseRewardVideo();
        Assert.Equal(AdsState.REWARD_CLOSE, s.heard[^1]);
    }
}
