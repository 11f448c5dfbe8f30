using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

public partial class MenuManager
{
    /// <summary>The free-coins panel; sharing pays only while it is open.</summary>
    public SceneObject? GetFreeCoins;
    /// <summary>The privacy policy.</summary>
    public string privacyPage = "https://ridgeflip.example.com/privacy";
    /// <summary>The game's social-media page.</summary>
    public string socialPage = "https://ridgeflip.example.com/social";
    /// <summary>The game's video channel.</summary>
    public string videoChannel = "https://ridgeflip.example.com/videos";

    /// <summary>Opens the privacy policy (no network test: the page may be cached).</summary>
    public void Privacy()
    {
        try { Links.Open(Runtime, privacyPage); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Opens the social-media page; 1000 coins for every visit.</summary>
    public void Like() => VisitForCoins(socialPage);

    /// <summary>Opens the video channel; 1000 coins for every visit.</summary>
    public void Follow() => VisitForCoins(videoChannel);

    private void VisitForCoins(string page)
    {
        try
        {
            if (isNoInternet()) return;
            Links.Open(Runtime, page);
            Coins.Grant(1000);
            Invoke(nameof(SetText), 1f);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Opens an address the scene passes.</summary>
    public void GameLinks(string link)
    {
        try { if (!isNoInternet()) Links.Open(Runtime, link); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Opens an address the scene passes (a second binding of the same).</summary>
    public void GameLinks1(string link) => GameLinks(link);

    /// <summary>3000 coins for sharing.</summary>
    public void ShareReward()
    {
        Coins.Grant(3000);
        SetText();
    }
}
