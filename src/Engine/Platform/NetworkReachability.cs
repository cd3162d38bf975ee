// How the device reaches the network, as the device state reports it.
namespace Engine;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }
