// The desktop's device information, as one JSON object read from the operating system. The device id is
// a hash of the machine id, so the raw id never leaves the machine.
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using LuaFramework;

namespace Pelmora.App.Device;

public static class DeviceInfo
{
    /// <summary>The JSON text: os, osVersion, machine, deviceId, screenWidth, screenHeight, locale, freeMemory (bytes).</summary>
    public static string Json() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["os"] = RuntimeInformation.OSDescription,
        ["osVersion"] = Environment.OSVersion.Version.ToString(),
        ["machine"] = Environment.MachineName,
        ["deviceId"] = DeviceId(),
        ["screenWidth"] = Screen.Width,
        ["screenHeight"] = Screen.Height,
        ["locale"] = Locale(),
        ["freeMemory"] = FreeMemory(),
    });

    // The culture's name; a process left to the invariant culture takes the language the environment names,
    // and "und" (undetermined) when there is none.
    private static string Locale()
    {
        if (CultureInfo.CurrentCulture.Name is { Length: > 0 } name) return name;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var language = (Environment.GetEnvironmentVariable(variable) ?? "").Split('.')[0];
            if (language is not ("" or "C" or "POSIX")) return language.Replace('_', '-');
        }
        return "und";
    }

    /// <summary>A stable id of this machine: SHA-256 of the machine id (or of the machine name where there is none), hexadecimal.</summary>
    public static string DeviceId()
    {
        var id = ReadFirst("/etc/machine-id", "/var/lib/dbus/machine-id") ?? Environment.MachineName;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pelmora:" + id.Trim())));
    }

    // The kernel's estimate of memory available without swapping; the runtime's view elsewhere.
    private static long FreeMemory()
    {
        var meminfo = ReadFirst("/proc/meminfo");
        var line = meminfo?.Split('\n').FirstOrDefault(l => l.StartsWith("MemAvailable:", StringComparison.Ordinal));
        if (line != null && long.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], out var kb)) return kb * 1024;
        return GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    private static string? ReadFirst(params string[] paths)
    {
        foreach (var path in paths)
        {
            try { if (File.Exists(path)) return File.ReadAllText(path); }
            // An unreadable source is one fact less, not a failure: the next source or the fallback serves.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { HostLog.Write(HostEvents.DeviceFactUnreadable, path, e.Message); }
        }
        return null;
    }
}
