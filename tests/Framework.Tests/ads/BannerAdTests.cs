/*
 * Checks how banner formats turn Show, Hide and Init into events and vendor calls. A test creates
 * an AdsHost, adds listeners to the static EventDispatcher, then drives a FakeBanner or a
 * NullBannerAd. FakeBanner.Calls keeps the vendor calls in order, so the assertions pin the
 * sequence as well as the count.
 */
using Corvane.Framework;
using Corvane.Framework.Ads;
using Corvane.Framework.Ads.Null;

namespace Framework.Tests.Ads;

public class BannerAdTests
{
    [Fact]
    public void Every_show_is_announced_switching_off_does_not_hide_and_a_show_while_off_raises_nothing()
    {
        using var ads = new AdsHost();
        var banner = new FakeBanner();
        var events = new List<string>();
        EventDispatcher.AddListener<BannerShownEvent>(_ => events.Add("shown"));
        EventDispatcher.AddListener<BannerHiddenEvent>(_ => events.Add("hidden"));

        banner.Show();
        banner.Show();
        // Switching off leaves IsShowing true and announces no hide. The Show made while off adds
        // neither an event nor a "show" call.
        banner.Allowed = false;
        Assert.True(banner.IsShowing);
        banner.Show();
        banner.Allowed = true;

        Assert.Equal(["shown", "shown"], events);
        Assert.Equal(["show", "show", "load"], banner.Calls);
    }

    [Fact]
    public void A_hide_before_init_is_announced_and_asks_the_vendor_and_init_follows_the_last_wish()
    {
        using var ads = new AdsHost();
        var banner = new FakeBanner(new FakeConsent(ConsentStatus.Required));
        var events = new List<string>();
        EventDispatcher.AddListener<BannerHiddenEvent>(_ => events.Add("hidden"));
        banner.Hide();
        Assert.Equal(["hidden"], events);
        Assert.Equal(["hide"], banner.Calls);

        banner.Show(); // refused by consent: the wish is not kept
        // Required consent refused the Show, so the earlier Hide is still the last wish and Init
        // repeats it after "init".
        banner.Init();
        Assert.Equal(["hide", "init", "hide"], banner.Calls);
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void The_null_banner_only_raises_the_events_and_keeps_the_wish()
    {
        using var ads = new AdsHost();
        var banner = new NullBannerAd();
        var shown = 0;
        EventDispatcher.AddListener<BannerShownEvent>(_ => shown++);
        banner.Show();
        banner.Init();
        Assert.True(banner.IsShowing);
        Assert.Equal(2, shown);
    }
}
