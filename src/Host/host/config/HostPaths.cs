namespace LuaFramework;

/// <summary>The four paths of the host: writable data, user pictures, the log file, the packaged originals.</summary>
public sealed record HostPaths(string DataPath, string UserPath, string LogPath, string WwwPath, string WritableRoot);
