// The seam to the native platform layer (the app's Android activity and the like): native objects are
// called by method name, and the layer answers by messages to a named scene object, delivered on the main
// thread at the start of the next frame. The platform layer, or a desktop stand-in, registers the objects.
using System.Collections.Concurrent;

namespace Engine;

public static class NativePlatform
{
    private static readonly ConcurrentDictionary<(string Class, string Field), INativeObject> s_fields = new();
    private static readonly ConcurrentQueue<(string Object, string Method, string? Argument)> s_messages = new();

    /// <summary>Platform layer: makes a static field of a native class readable (null removes it).</summary>
    public static void SetStaticField(string className, string field, INativeObject? value)
    {
        if (value is null) s_fields.TryRemove((className, field), out _);
        else s_fields[(className, field)] = value;
    }

    /// <summary>The native object in a static field; throws NativePlatformException when the platform has none.</summary>
    public static INativeObject GetStaticField(string className, string field) =>
        s_fields.TryGetValue((className, field), out var value)
            ? value
            : throw new NativePlatformException($"no native field {className}.{field} on {Application.Platform}");

    /// <summary>Native layer, any thread: calls <paramref name="method"/> with <paramref name="argument"/> on the behaviours of the active scene object
    /// named <paramref name="objectName"/>, on the main thread at the start of the next frame.</summary>
    public static void SendMessage(string objectName, string method, string? argument) => s_messages.Enqueue((objectName, method, argument));

    /// <summary>Delivers the queued messages; an object that does not exist is reported and the message dropped.</summary>
    internal static void DeliverMessages()
    {
        while (s_messages.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.Object);
            if (target is null) { EngineLog.Write(EngineEvents.NativeMessageUnaddressed, m.Object, m.Method); continue; }
            target.SendMessage(m.Method, m.Argument);
        }
    }

    internal static void Reset()
    {
        s_fields.Clear();
        s_messages.Clear();
    }
}
