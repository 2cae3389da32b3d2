using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Meta;

/// <summary>
/// Lets the rate-us prompt come back <see cref="maxTime"/> seconds after it was last shown. One shared timer lives for
/// the whole run; the start of the cooldown is stored, so time spent with the game closed counts too.
/// </summary>
public class RateCooldown : Behaviour
{
    public float maxTime = 3600f;
    public TimeSpan timer;
    public DateTimeOffset lastRewardTime;
    public bool canClaim;
    public bool chekAlreadyRated;

    static RateCooldown? shared;
    bool duplicate;

    /// <summary>The one timer of this engine: an existing one of the open screen, or else a new one on its own kept-alive object.</summary>
    public static RateCooldown? Shared(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (IsLive(shared, engine)) return shared;
        var found = engine.FindBehaviour<RateCooldown>();
        if (found is { duplicate: false } && IsLive(found, engine)) return shared = found;
        var obj = engine.CreateObject("RateCooldown");
        var created = obj.AddComponent<RateCooldown>();
        return created.duplicate ? shared : created;
    }

    static bool IsLive(RateCooldown? t, Engine engine) => t is not null && !t.IsRemoved && !t.duplicate && t.Engine == engine;

    /// <summary>The stored date-time form: ISO 8601 round trip, seven fraction digits and the local offset.</summary>
    public static string Format(DateTimeOffset time) => time.ToString("o", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    protected override void OnCreate()
    {
        // A timer of an earlier engine is not this game's; the first one of this engine stays, later ones go.
        if (shared is not null && shared.Engine != Engine) shared = null;
        if (Owner.Parent is not null && !IsLive(shared, Engine)) Owner.SetParent(null);
        if (!SingleInstance.Claim<RateCooldown>(ref shared!, this))
        {
            duplicate = true;
            return;
        }

        string stored = Settings.GetString(StoredKeys.RateCooldownTime);
        var max = TimeSpan.FromSeconds(maxTime);
        timer = max;
        if (stored.Length > 0)
        {
            if (TryParse(stored, out lastRewardTime))
            {
                timer = lastRewardTime + max - Engine.Time.GetLocalNow();
                // A start stored in the future (the clock was set back) must not hold the prompt back for longer than a cooldown.
                if (timer > max) timer = max;
            }
            else Log.Warning($"Stored rate cooldown start '{stored}' does not parse; starting a full cooldown.");
        }
        chekAlreadyRated = Settings.GetInt(StoredKeys.AlreadyRated) == 1;
    }

    protected override void OnFrame()
    {
        if (duplicate || chekAlreadyRated || canClaim) return;
        timer -= TimeSpan.FromSeconds(Clock.DeltaTime);
        if (timer <= TimeSpan.Zero)
        {
            canClaim = true;
            Log.Warning("Rate US");
            Settings.SetInt(StoredKeys.CanRateus, 0);
        }
    }

    protected override void OnApplicationPause(bool paused) => StoreStart();
    protected override void OnApplicationQuit() => StoreStart();

    // The moment the current cooldown would have started, so closed time counts toward it on the next run.
    void StoreStart()
    {
        if (duplicate) return;
        Settings.SetString(StoredKeys.RateCooldownTime, Format(Engine.Time.GetLocalNow() + timer - TimeSpan.FromSeconds(maxTime)));
    }

    public void Claim()
    {
        Settings.SetString(StoredKeys.RateCooldownTime, Format(Engine.Time.GetLocalNow()));
        timer = TimeSpan.FromSeconds(maxTime);
        canClaim = false;
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => shared = null;
}
