using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The banner panel of the menu screens; once closed it stays away until the application restarts.</summary>
public class BannerScript : Component, IStart
{
    public GameObject? Banner;

    public void Start()
    {
        if (ShopManager.Bannerint == 1) Banner?.SetActive(false);
    }

    public void closebanner()
    {
        Banner?.SetActive(false);
        ShopManager.Bannerint = 1;
    }

    public void bannerpoint() => ShopManager.Bannerint = 1;
}
