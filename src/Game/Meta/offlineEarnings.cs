using System.Diagnostics.CodeAnalysis;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Meta;

/// <summary>
/// Stamps the local time of day (whole seconds since midnight) under "PreTime" when the game quits, unless the
/// offline reward was claimed in this run. Nothing is paid from it. Lives across scene loads; copies made by a
/// later load remove themselves.
/// </summary>
[SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
public class offlineEarnings : Behaviour
{
    public bool isClaim;
    public int preTime;
    public int NewTime;

    static offlineEarnings? kept;
    bool duplicate;

    protected override void OnCreate()
    {
        duplicate = !SingleInstance.Claim(ref kept, this);
        if (duplicate) return;
        isClaim = false;
        preTime = Settings.GetInt(StoredKeys.PreTime);
        NewTime = SecondsOfDay();
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        preTime = SecondsOfDay();
    }

    public void Claim() => isClaim = true;

    protected override void OnApplicationQuit()
    {
        if (duplicate || isClaim) return;
        preTime = SecondsOfDay();
        Settings.SetInt(StoredKeys.PreTime, preTime);
    }

    // Local time as the engine's clock tells it, so a test can set it to just before midnight or across a clock change.
    int SecondsOfDay() => (int)Engine.Time.GetLocalNow().TimeOfDay.TotalSeconds;

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => kept = null!;
}
