namespace GulpCity.Game.Services;

/// <summary>
/// The service identifiers of this build. They are configuration, not player data: they never go into the
/// settings store or the log. The values here are placeholders of the right form for the local stand-ins.
/// </summary>
public static class ServiceSettings
{
    // Ad SDK units: a 16-digit publisher number and a 10-digit unit number.
    public const string TopBannerUnitId = "ca-app-pub-1234567890123456/1000000001";
    public const string MediumRectangleUnitId = "ca-app-pub-1234567890123456/1000000002";
    public const string InterstitialUnitId = "ca-app-pub-1234567890123456/1000000003";
    public const string RewardedVideoUnitId = "ca-app-pub-1234567890123456/1000000004";

    /// <summary>The video-ad service's game id: seven digits.</summary>
    public const string VideoAdsGameId = "1234567";

    /// <summary>The one test device the ad requests name besides the simulator.</summary>
    public const string TestDeviceId = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    /// <summary>The games services' application id: twelve digits (the client reads it from its own configuration).</summary>
    public const string GamesApplicationId = "123456789012";

    /// <summary>The global leaderboard the results screen and the menu use: an 18-character games-services id.</summary>
    public const string LeaderboardId = "CgkIq2G1Z0oSEAIQAQ";

    public const string PrivacyPolicyUrl = "https://example.com/gulp-city/privacy-policy";

    /// <summary>The store page's address up to the package identifier, which follows it.</summary>
    public const string StorePageUrl = "market://details?id=";

    /// <summary>The store page of the package: the menu's like button and the rate window open it.</summary>
    public static string StorePage(string packageIdentifier) => StorePageUrl + packageIdentifier;
}
