/*
 * Selects an overlay's heading; Interstitial takes the fallback, "Advertisement".
 */
namespace GulpCity.Platform.Services;

public enum AdOverlayKind { Interstitial, RewardedVideo, Video }
