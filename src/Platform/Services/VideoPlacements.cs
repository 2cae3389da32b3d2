namespace GulpCity.Platform.Services;

public static class VideoPlacements
{
    /// <summary>What a null placement means.</summary>
    public const string Default = "video";
    public const string RewardedVideo = "rewardedVideo";
}
