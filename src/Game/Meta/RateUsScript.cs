using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Meta;

/// <summary>The star-rating window (the match controller's rate dialog): five stars, the rate control and close.</summary>
public class RateUsScript : Behaviour
{
    public Image[] starts = [];
    public Button RateBtn;
    public int startsNum;

    protected override void OnStart() => Settings.SetInt(StoredKeys.ShowAds, 1);

    public void StarClick(int n)
    {
        n = Math.Clamp(n, 0, starts.Length);
        HideStars();
        for (int i = 0; i < n; i++)
        {
            // A star's picture shows only with its object active too, however the layout left it.
            starts[i].Enabled = true;
            starts[i].Owner.SetActive(true);
        }
        Settings.SetInt(StoredKeys.StarsRate, n);
        RateBtn.Interactable = true;
        startsNum = n;
    }

    // The star pictures only: a star's own control stays on screen so it can be chosen again.
    public void HideStars()
    {
        foreach (var star in starts) star.Enabled = false;
    }

    public void RateClicked()
    {
        var device = Engine.Services.Device;
        if (startsNum == 5)
        {
            device.OpenUrl(ServiceSettings.StorePage(device.PackageIdentifier));
            Settings.SetInt(StoredKeys.AlreadyRated, 1);
            Owner.SetActive(false);
        }
        else
        {
            Owner.SetActive(false);
            Settings.SetInt(StoredKeys.AlreadyRated, 1);
        }

        var parameters = new Dictionary<string, object>();
        if (device.FirstInstallTime == device.LastUpdateTime) parameters["show_reason"] = "new_player";
        parameters["rate_result"] = startsNum;
        Engine.Services.Analytics.Report("rate_us", parameters);
    }

    /// <summary>Nothing is stored, so the prompt comes back after the cooldown.</summary>
    public void CloseWindow() => Owner.SetActive(false);
}
