// Every warning and error the engine writes, in one place. A call site names its event here instead of writing
// free text: EngineLog.Write(EngineEvents.FontMissing, path). LOG_EVENTS.md lists these with the network
// library's and the host's, and a test keeps that listing true. A caught exception of code the engine calls
// (a behaviour, a listener, a callback) is written as an exception event, so the host's handler still sees it
// first and reports a script error where the user sees it.
using Pelmora.Logging;

namespace Engine;

/// <summary>The engine's log events.</summary>
public static class EngineEvents
{
    /// <summary>The stored preferences could not be read; the file is kept aside and the run starts without its values. {0} file, {1} why, {2} the name it was kept under.</summary>
    public static readonly LogEvent PreferencesMovedAside = LogEvent.Warn("PREFERENCES", "unreadable-moved-aside", "cannot read {0} ({1}); moved aside as {2}, starting without its values");

    /// <summary>The stored preferences could neither be read nor moved aside; nothing is written to the file this run. {0} file, {1} why, {2} why the move failed.</summary>
    public static readonly LogEvent PreferencesKeptInMemory = LogEvent.Error("PREFERENCES", "unreadable-kept-in-memory", "cannot read {0} ({1}) nor move it aside ({2}); changes are kept in memory only, so that the file is not overwritten");

    /// <summary>The device id could not be stored; the next run gets another. {0} file, {1} why.</summary>
    public static readonly LogEvent DeviceIdNotKept = LogEvent.Warn("DEVICE", "id-not-kept", "cannot keep the device id in {0} ({1}); this run's id is new and the next run's will differ");

    /// <summary>A message of the native layer named an object that does not exist; it is dropped. {0} object, {1} method.</summary>
    public static readonly LogEvent NativeMessageUnaddressed = LogEvent.Warn("NATIVE", "no-target", "no object '{0}' for message {1}");

    /// <summary>A handler of the quitting event threw; the others still run.</summary>
    public static readonly LogEvent QuittingHandlerFailed = LogEvent.Exception("APPLICATION", "quitting-handler-failed", "Quitting");

    /// <summary>A pointer or UI event handler threw; the event goes on to the other handlers. {0} the handler kind.</summary>
    public static readonly LogEvent EventHandlerFailed = LogEvent.Exception("EVENTS", "handler-failed", "a {0} handler");

    /// <summary>A listener of a UI event (a click, a value changed) threw; the other listeners still run.</summary>
    public static readonly LogEvent ListenerFailed = LogEvent.Exception("UI", "listener-failed", "a listener");

    /// <summary>Building a graphic's mesh threw; said once until it builds again, and the frame goes on without it. {0} object.</summary>
    public static readonly LogEvent GraphicRebuildFailed = LogEvent.Exception("UI", "rebuild-failed", "the mesh of '{0}'");

    /// <summary>A life-cycle method of a behaviour threw; the engine goes on with the next behaviour. {0} behaviour type.</summary>
    public static readonly LogEvent LifeCycleCallFailed = LogEvent.Exception("LIFECYCLE", "call-failed", "a life-cycle method of {0}");

    /// <summary>A behaviour's per-frame method threw; the pass goes on with the next behaviour.</summary>
    public static readonly LogEvent FramePassFailed = LogEvent.Exception("LIFECYCLE", "frame-pass-failed", "a per-frame method");

    /// <summary>Destroying an object at the end of the frame threw; the other destructions still happen. {0} object.</summary>
    public static readonly LogEvent DestroyFailed = LogEvent.Exception("LIFECYCLE", "destroy-failed", "destroying '{0}'");

    /// <summary>The placement node alone was asked to be destroyed, which would leave its object without a place; refused. {0} object.</summary>
    public static readonly LogEvent PlacementNodeNotDestroyable = LogEvent.Error("OBJECT", "placement-node-not-destroyable", "cannot destroy the placement node of '{0}' on its own; destroy its scene object");

    /// <summary>A method reached by a sent message threw. {0} component type, {1} method.</summary>
    public static readonly LogEvent MessageTargetFailed = LogEvent.Exception("MESSAGE", "target-failed", "{0}.{1}");

    /// <summary>An engine routine's step threw; the routine ends.</summary>
    public static readonly LogEvent RoutineFailed = LogEvent.Exception("ROUTINE", "step-failed", "a routine step");

    /// <summary>An invoke named a method its owner lacks; nothing is scheduled. {0} owner type, {1} method.</summary>
    public static readonly LogEvent InvokeTargetMissing = LogEvent.Error("INVOKE", "no-method", "cannot invoke {0}.{1}: no parameterless method of that name");

    /// <summary>A method called by an invoke threw. {0} owner type, {1} method.</summary>
    public static readonly LogEvent InvokedMethodFailed = LogEvent.Exception("INVOKE", "method-failed", "{0}.{1}");

    /// <summary>A handler of an operation's completion threw; the other handlers still run.</summary>
    public static readonly LogEvent OperationHandlerFailed = LogEvent.Exception("ASYNC", "completed-handler-failed", "completed");

    /// <summary>Checking whether an operation is done threw; it counts as done. {0} operation type.</summary>
    public static readonly LogEvent OperationPollFailed = LogEvent.Exception("ASYNC", "poll-failed", "{0}");

    /// <summary>A trigger or collision handler threw; the other handlers still run.</summary>
    public static readonly LogEvent ContactHandlerFailed = LogEvent.Exception("PHYSICS", "handler-failed", "a contact handler");

    /// <summary>A member of a template or scene object could not be copied; the copy goes on without it. {0} object, {1} what was left out.</summary>
    public static readonly LogEvent CopyIncomplete = LogEvent.Warn("INSTANTIATE", "copy-incomplete", "the copy of '{0}' lacks {1}");

    /// <summary>An assembly's types could not be read; templates and scenes cannot name its components. Said once. {0} assembly, {1} why.</summary>
    public static readonly LogEvent ComponentTypesUnreadable = LogEvent.Warn("COMPONENTS", "types-unreadable", "cannot read the types of {0} ({1}); templates and scenes cannot name its components");

    /// <summary>A template or scene file names an asset that is not there; the field stays empty. {0} file, {1} where, {2} kind, {3} name, {4} bundle.</summary>
    public static readonly LogEvent SceneAssetMissing = LogEvent.Error("SCENE", "asset-missing", "{0}: {1}: no {2} '{3}' in bundle '{4}'");

    /// <summary>A template or scene file is not one; nothing is made of it. {0} what is wrong, file and place included.</summary>
    public static readonly LogEvent SceneFileMalformed = LogEvent.Error("SCENE", "file-malformed", "{0}");

    /// <summary>A bundle file could not be opened. {0} file and why.</summary>
    public static readonly LogEvent BundleUnopenable = LogEvent.Error("BUNDLE", "unopenable", "{0}");

    /// <summary>An asset was asked of a bundle that had been unloaded. {0} bundle, {1} asset.</summary>
    public static readonly LogEvent BundleUnloaded = LogEvent.Error("BUNDLE", "unloaded", "'{0}' was unloaded; cannot load '{1}'");

    /// <summary>An entry of a bundle does not decompress; its asset is empty. {0} bundle, {1} entry, {2} why.</summary>
    public static readonly LogEvent BundleEntryDamaged = LogEvent.Error("BUNDLE", "entry-damaged", "'{0}': damaged entry {1}: {2}");

    /// <summary>Loading an asset of a bundle on the pool threw; the request ends without one.</summary>
    public static readonly LogEvent AssetLoadFailed = LogEvent.Exception("BUNDLE", "asset-load-failed", "loading an asset");

    /// <summary>A handler of the assets-released event threw.</summary>
    public static readonly LogEvent AssetsReleasedHandlerFailed = LogEvent.Exception("ASSETS", "released-handler-failed", "Released");

    /// <summary>An image is not a PNG or JPEG the decoder reads; the texture stays blank. {0} name or entry, {1} why.</summary>
    public static readonly LogEvent ImageUndecodable = LogEvent.Error("IMAGE", "undecodable", "cannot decode {0}: {1}");

    /// <summary>A sound is not of the kind its name says, or does not decode; the clip is not made. {0} name, {1} why.</summary>
    public static readonly LogEvent AudioUndecodable = LogEvent.Error("AUDIO", "undecodable", "cannot decode '{0}': {1}");

    /// <summary>No audio device could be opened; sound stays silent this run. {0} why.</summary>
    public static readonly LogEvent AudioSilent = LogEvent.Warn("AUDIO", "silent", "{0}; sound stays silent");

    /// <summary>A font's bytes are not a TrueType or OpenType file. {0} name.</summary>
    public static readonly LogEvent FontNotAFont = LogEvent.Error("FONT", "not-a-font", "'{0}' is not a TrueType or OpenType file");

    /// <summary>A font file that is not there was asked for. {0} path.</summary>
    public static readonly LogEvent FontMissing = LogEvent.Error("FONT", "missing", "no file {0}");

    /// <summary>A tween's value setter threw; the tween is stopped after this one report. {0} tween.</summary>
    public static readonly LogEvent TweenSetterFailed = LogEvent.Exception("TWEEN", "setter-failed", "{0} stopped because setting its value failed");

    /// <summary>A tween's callback (start, update, complete...) threw; the tween goes on.</summary>
    public static readonly LogEvent TweenCallbackFailed = LogEvent.Exception("TWEEN", "callback-failed", "a tween callback");

    /// <summary>A tween with endless loops went into a sequence, which cannot hold endless time; it plays one loop. {0} tween.</summary>
    public static readonly LogEvent TweenEndlessInSequence = LogEvent.Warn("TWEEN", "endless-in-sequence", "{0} has endless loops; inside a sequence it plays one loop");

    /// <summary>A tween inside a sequence was controlled on its own; the call is ignored. Said once per tween. {0} operation, {1} tween.</summary>
    public static readonly LogEvent TweenNestedControlIgnored = LogEvent.Warn("TWEEN", "nested-control-ignored", "{0} ignored: {1} is inside a sequence; control the sequence");

    /// <summary>A screenshot was asked of a backend that has no pixels (headless). {0} path.</summary>
    public static readonly LogEvent ScreenshotUnavailable = LogEvent.Warn("RENDER", "no-screenshot", "no screenshot saved to {0}: this backend has no pixels");

    /// <summary>A shader failed to compile; drawing goes on with the default program. {0} shader.</summary>
    public static readonly LogEvent ShaderFailed = LogEvent.Warn("SHADER", "compile-failed", "'{0}' failed to compile; drawing with the default program");

    /// <summary>The window's event hooks could not be put in place; input is read as a state once a frame, so a press and
    /// release within one frame may be lost. {0} why.</summary>
    public static readonly LogEvent InputEventsUnavailable = LogEvent.Warn("INPUT", "events-unavailable", "a press and release within one frame may be lost ({0})");
}
