using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

public class GuardTests
{
    // 300 MB is low for loads (400) but enough for banners (250); 200 MB is low for both.
    [Theory]
    [InlineData("offline", null, false, true)]
    [InlineData("fill", 200, false, false)]
    [InlineData("fill", 300, true, false)]
    public void Offline_or_short_of_memory_nothing_loads_and_the_caller_hears_so(string preset, int? memoryMB, bool bannerShows, bool offline)
    {
        using var r = new AdsRun(preset, tune: s => { if (memoryMB != null) s.MemoryAvailableMB = memoryMB; });
        r.Menu();
        var menu = r.Add<FakeMenuHost>();
        r.Ads.RequestInterstitial();
        r.Ads.RequestInterstitialLevelFailed();
        r.Ads.SecondNetworkInilize();
        r.G.Store.SetInt("Inapp_ad", 1);
        r.Ads.show_rewarded_video(RewardRecord.Coins);
        r.Run(2);

        Assert.Null(r.Ads.interstitial);
        Assert.Null(r.Ads.interstitialLevelFailed);
        Assert.False(SecondaryNetwork.IsInitialized);
        Assert.False(r.Ads.rewardedLoading!.ActiveSelf); // no overlay for a request that was refused
        Assert.Equal(["NoVideoAvailable"], menu.Calls);
        Assert.Equal(0, r.G.Store.GetInt("Inapp_ad"));
        Assert.Equal(bannerShows, HouseAdScreen.SmallBannerShownAt != null);
        // The offline start is recorded; the menu's what's-new check has consumed the flag by now and kept it per version.
        Assert.Equal(offline ? 1 : 0, r.G.Store.GetInt("InternetUnavailable_" + r.G.Device.AppVersion));
        Assert.Equal(2, r.G.Scene); // and the game plays on
    }

    [Theory]
    [InlineData(new[] { "MemTotal:  8000000 kB", "MemAvailable:   2048000 kB" }, 5, 2048000)]
    [InlineData(new[] { "memavailable: 512 kB junk 99" }, 7, 512)]
    [InlineData(new[] { "MemTotal:  8000000 kB", "MemFree: 100 kB" }, 7, 7)] // no such line: the last value stays
    public void The_available_memory_is_the_first_number_of_its_line(string[] lines, int before, int expected)
    {
        // Static field, so each row seeds it first; in the third row 7 stays 7 because no line
        // matches.
        Ads_manager.memoryAvailable = before;
        Ads_manager.ReadMemAvailable(lines);
        Assert.Equal(expected, Ads_manager.memoryAvailable);
    }
}
