/*
 * Chooses between everyone and friends only; the default is Global.
 */
namespace GulpCity.Platform.Services;

public enum UserScope { Global, FriendsOnly }
