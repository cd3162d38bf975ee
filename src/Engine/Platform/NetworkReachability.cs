// Device state the game may read: how it is held, network reachability, identifiers, and vibration.
// On this desktop build the values are settable so a backend or a test can play a phone.
namespace Engine;

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }
