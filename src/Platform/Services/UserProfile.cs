/*
 * Immutable id and name pair, equal when both strings are equal.
 */
namespace GulpCity.Platform.Services;

public sealed record UserProfile(string Id, string UserName);
