/*
 * Tells in an AdLoadRecord which format a load asked for.
 */
namespace GulpCity.Platform.Services;

public enum AdFormat { Banner, Interstitial, RewardedVideo }
