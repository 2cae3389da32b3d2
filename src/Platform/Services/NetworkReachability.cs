/*
 * Tells how the device reaches the network; NotReachable is the default value.
 */
namespace GulpCity.Platform.Services;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }
