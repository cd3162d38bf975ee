// The running application: identity (identifier, version, platform), its data paths, focus and pause.
// The host sets identity and paths at boot from its settings and command line; defaults suit a desktop.
namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }
