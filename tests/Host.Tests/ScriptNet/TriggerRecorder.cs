// A script trigger and response callbacks stand-in: records every call with the bytes it carried.
using System.Text;
using LuaBinding;

namespace Host.Tests.ScriptNet;

/// <summary>Collects trigger calls (event, argument, bytes) in the order the pump delivered them.</summary>
public sealed class TriggerRecorder
{
    public readonly List<(string Event, string Argument, byte[] Bytes)> Calls = new();
    public Action<string>? OnEvent;

    public void Trigger(string name, string argument, LuaByteBuffer bytes)
    {
        Calls.Add((name, argument, bytes.buffer));
        OnEvent?.Invoke(name);
    }

    public int Count(string name) => Calls.Count(c => c.Event == name);

    public IEnumerable<string> Events => Calls.Select(c => c.Event);

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);
}
