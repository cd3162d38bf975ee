// Every warning and error the host writes, in one place: each call site names its event here instead of
// writing free text, HostLog.Write(HostEvents.ReleaseWriteFailed, path, e.Message). The lines read
// "AREA event-name: text" behind the host log's tick stamp and level column. LOG_EVENTS.md lists these with
// the network library's own (NetEvents), and a test keeps that listing true.
using ioframework;
using Pelmora.Logging;

namespace LuaFramework;

/// <summary>The host's log events.</summary>
public static class HostEvents
{
    // ---- script_net: the launcher, the script dispatcher and the pump

    /// <summary>A connection text's port is not a number; no client is made. {0} the text read as the port.</summary>
    public static readonly LogEvent InvalidPort = LogEvent.Error("LAUNCHER", "invalid-port", "Invalid port : {0}");

    /// <summary>A script named a client tag that was never started; the call does nothing. {0} the tag.</summary>
    public static readonly LogEvent UnknownTag = LogEvent.Error("LAUNCHER", "unknown-tag", "No TcpClient Tag {0}");

    /// <summary>A client's first connection attempt threw on its start thread; that attempt ends.</summary>
    public static readonly LogEvent StartFailed = LogEvent.Exception("LAUNCHER", "start-failed", "Start");

    /// <summary>A server sent a request, which scripts do not serve; it gets no response.</summary>
    public static readonly LogEvent RequestFromServer = LogEvent.Warn("SCRIPTNET", "request-from-server", "Client shouldn't handle request!");

    /// <summary>A script's network trigger function threw; the events after it still arrive. {0} the event.</summary>
    public static readonly LogEvent TriggerFailed = LogEvent.Exception("SCRIPTNET", "trigger-failed", "{0}");

    /// <summary>A client's event reached a trigger whose Lua state is closed (an earlier host's); it is dropped. {0} the event.</summary>
    public static readonly LogEvent TriggerOfClosedState = LogEvent.Warn("SCRIPTNET", "trigger-of-closed-state", "{0} for a closed Lua state is dropped");

    /// <summary>Callbacks were posted to the main thread while no pump existed, past what is kept. {0} how many.</summary>
    public static readonly LogEvent CallbacksDropped = LogEvent.Warn("UILOOP", "callbacks-dropped", "{0} callbacks posted while no pump existed were dropped");

    // ---- host: scripts, assets, files

    /// <summary>A script error, with its traceback; the error overlay shows it too. {0} the error.</summary>
    public static readonly LogEvent ScriptError = LogEvent.Error("SCRIPT", "error", "{0}");

    /// <summary>A prefab asked for is not a template; nil is returned. {0} bundle, {1} prefab.</summary>
    public static readonly LogEvent NotAPrefab = LogEvent.Error("ASSET", "not-a-prefab", "--LoadPrefab error:{0}--{1}");

    /// <summary>An asset was asked of a bundle that is not loaded; nil is returned. {0} bundle, {1} asset, {2} closest names.</summary>
    public static readonly LogEvent AssetBundleNotLoaded = LogEvent.Warn("ASSET", "bundle-not-loaded", "no bundle \"{0}\" is loaded for the asset \"{1}\"{2}");

    /// <summary>An asset exists but is of another kind than asked; nil is returned. {0} asset, {1} bundles, {2} kind.</summary>
    public static readonly LogEvent AssetOfAnotherKind = LogEvent.Warn("ASSET", "another-kind", "\"{0}\" in bundle {1} is not a {2}");

    /// <summary>An asset is not in the bundle; nil is returned. {0} asset, {1} bundles, {2} closest names.</summary>
    public static readonly LogEvent AssetMissing = LogEvent.Warn("ASSET", "missing", "\"{0}\" is not in bundle {1}{2}");

    /// <summary>A released bundle's size or MD5 is not what its files map says; it is released again when the package has it. {0} path, {1} what differs.</summary>
    public static readonly LogEvent BundleDiffersFromMap = LogEvent.Warn("BUNDLE", "differs-from-map", "{0} {1}");
    /// <summary>A text the player should read is not in the hall's text table; the key shows instead, warned once. {0} key, {1} table.</summary>
    public static readonly LogEvent TextMissing = LogEvent.Warn("TEXT", "missing", "no text \"{0}\" in {1}; the key shows instead");

    /// <summary>The hall's text table is not a JSON object of texts; every key shows instead. {0} table, {1} reason.</summary>
    public static readonly LogEvent TextTableUnreadable = LogEvent.Warn("TEXT", "table-unreadable", "{0} is not a JSON object of texts: {1}");

    /// <summary>A bundle file cannot be read from the disk; it is not opened. {0} path, {1} reason.</summary>
    public static readonly LogEvent BundleUnreadable = LogEvent.Error("BUNDLE", "unreadable", "cannot read {0}: {1}");

    /// <summary>A masked bundle file is shorter than its name header; it is not opened. {0} path.</summary>
    public static readonly LogEvent MaskedFileTooShort = LogEvent.Warn("CRYPTO", "masked-file-too-short", "(EncryptionFile)file shorter than its name header: {0}");

    /// <summary>An encrypted text file could not be read or written; reading gives the empty text. {0} path, {1} reason.</summary>
    public static readonly LogEvent EncryptedFileFailed = LogEvent.Error("CRYPTO", "file-failed", "read {0} error:{1}");

    /// <summary>A byte copy with a bad range copied nothing. {0} reason.</summary>
    public static readonly LogEvent ByteCopyFailed = LogEvent.Error("CRYPTO", "byte-copy-failed", "ByteCopy:{0}");

    /// <summary>A script asked to resolve a host name, reported as an error line. {0} the address family.</summary>
    public static readonly LogEvent HostResolved = LogEvent.Error("UTIL", "host-resolved", "serali addressipv6={0}");

    // ---- host: release, extraction and game modules

    /// <summary>A files map names a file outside its folder; the entry is skipped. {0} the name.</summary>
    public static readonly LogEvent UnsafeMapName = LogEvent.Warn("FILESMAP", "unsafe-name", "refused the name \"{0}\", it leaves the map's folder");

    /// <summary>The hall's files map is missing right after its release; the scripts are not started. {0} path.</summary>
    public static readonly LogEvent ReleasedHallMapMissing = LogEvent.Error("RELEASE", "hall-map-missing", "the hall files map is missing after its release: {0}");

    /// <summary>A packaged file is there but cannot be read; the next start releases again. {0} path, {1} reason.</summary>
    public static readonly LogEvent PackagedUnreadable = LogEvent.Error("RELEASE", "packaged-unreadable", "cannot read the packaged {0}: {1}");

    /// <summary>A packaged files map is missing; the release goes on. {0} path.</summary>
    public static readonly LogEvent PackagedMapMissing = LogEvent.Warn("RELEASE", "packaged-map-missing", "本地ini不存在 {0}");

    /// <summary>A packaged file is missing; the release goes on. {0} path.</summary>
    public static readonly LogEvent PackagedFileMissing = LogEvent.Warn("RELEASE", "packaged-file-missing", "本地文件不存在 {0}");

    /// <summary>Some released files did not read back; the markers are not written, so the next start releases again.</summary>
    public static readonly LogEvent ReleaseUnverified = LogEvent.Error("RELEASE", "unverified", "some released files did not verify; the markers are not written, so the next start releases again");

    /// <summary>A released file does not read back as written; it is not used. {0} path.</summary>
    public static readonly LogEvent ReadBackDiffers = LogEvent.Error("RELEASE", "read-back-differs", "{0} does not read back as it was written");

    /// <summary>A file could not be written into the data folder. {0} path, {1} reason.</summary>
    public static readonly LogEvent ReleaseWriteFailed = LogEvent.Error("RELEASE", "write-failed", "cannot write {0}: {1}");

    /// <summary>A damaged file of the data folder could not be moved aside, so it is not replaced. {0} path, {1} reason.</summary>
    public static readonly LogEvent MoveAsideFailed = LogEvent.Error("RELEASE", "move-aside-failed", "cannot move the damaged {0} aside: {1}");

    /// <summary>A missing file of the data folder was released again. {0} path.</summary>
    public static readonly LogEvent RepairedMissing = LogEvent.Warn("RELEASE", "repaired-missing", "{0} was missing; released again from the packaged folder");

    /// <summary>An unusable file of the data folder was released again, the damaged copy kept beside it. {0} path, {1} the copy.</summary>
    public static readonly LogEvent RepairedDamaged = LogEvent.Warn("RELEASE", "repaired-damaged", "{0} could not be used; released again from the packaged folder, the damaged copy kept as {1}");

    /// <summary>The hall's files map is missing or unreadable at extraction; no hall bundle is loaded. {0} path, {1} what is wrong.</summary>
    public static readonly LogEvent ExtractHallMapUnusable = LogEvent.Error("EXTRACT", "hall-map-unusable", "ExtractFile: the hall files map {0} {1}; no hall bundle is loaded");

    /// <summary>A released file cannot be read at extraction. {0} path, {1} reason.</summary>
    public static readonly LogEvent ExtractUnreadable = LogEvent.Error("EXTRACT", "unreadable", "ExtractFile cannot read {0}: {1}");

    /// <summary>A hall file named by the files map gave no bundle. {0} name.</summary>
    public static readonly LogEvent ExtractNoBundle = LogEvent.Error("EXTRACT", "no-bundle", "ExtractFile no bundle {0}");

    /// <summary>A game module's folder or files map is missing; the script hears "nofile". {0} module.</summary>
    public static readonly LogEvent ModuleFolderMissing = LogEvent.Error("MODULE", "folder-missing", "!!游戏目录不存在：{0}");

    /// <summary>A game module's files map cannot be read. {0} module, {1} path, {2} reason.</summary>
    public static readonly LogEvent ModuleMapUnreadable = LogEvent.Error("MODULE", "map-unreadable", "module {0}: cannot read its files map {1}: {2}");

    /// <summary>A game module's files map lists no bundle or names one that is nowhere, even after a release from the package; the
    /// script hears "nofile". {0} module, {1} path, {2} what is wrong.</summary>
    public static readonly LogEvent ModuleMapUnusable = LogEvent.Error("MODULE", "map-unusable", "module {0}: its files map {1} {2}");

    /// <summary>A file a module's map names is missing; the module's loading ends. {0} file.</summary>
    public static readonly LogEvent ModuleFileMissing = LogEvent.Error("MODULE", "file-missing", "--游戏文件不存在:{0}");

    /// <summary>A module file gave no bundle; the module's loading ends. {0} file.</summary>
    public static readonly LogEvent ModuleBundleMissing = LogEvent.Error("MODULE", "bundle-missing", "--游戏资源bundle is null:{0}");

    /// <summary>A hall reload found no hall files map. {0} path.</summary>
    public static readonly LogEvent ReloadHallMapMissing = LogEvent.Error("RELOAD", "hall-map-missing", "the hall files map is missing: {0}");

    /// <summary>A hall reload cannot read the hall files map. {0} path, {1} reason.</summary>
    public static readonly LogEvent ReloadHallMapUnreadable = LogEvent.Error("RELOAD", "hall-map-unreadable", "cannot read the hall files map {0}: {1}");

    /// <summary>A script asked to reload a bundle whose name leaves the data folder; it is skipped. {0} name.</summary>
    public static readonly LogEvent ReloadUnsafeName = LogEvent.Warn("RELOAD", "unsafe-name", "refused the bundle name \"{0}\", it leaves the data folder");

    /// <summary>A module's name is not a module name; the hall shows it as it is. {0} name.</summary>
    public static readonly LogEvent ManifestBadName = LogEvent.Warn("MANIFEST", "bad-name", "\"{0}\" is not a module name (a-z, 0-9, _)");

    /// <summary>A module has no manifest bundle; the hall shows its name. {0} module, {1} path, {2} manifest file.</summary>
    public static readonly LogEvent ManifestMissing = LogEvent.Warn("MANIFEST", "missing", "{0} has none ({1} is missing); the hall shows its name. Describe it in games/{0}/{2}.");

    /// <summary>A module's manifest file is not a bundle; the hall shows its name. {0} path, {1} module.</summary>
    public static readonly LogEvent ManifestNotABundle = LogEvent.Warn("MANIFEST", "not-a-bundle", "{0} is not a bundle; the hall shows {1} by its name");

    /// <summary>A module's manifest bundle lacks the manifest; the hall shows its name. {0} path, {1} manifest file, {2} module.</summary>
    public static readonly LogEvent ManifestEmpty = LogEvent.Warn("MANIFEST", "empty", "{0} holds no {1}; the hall shows {2} by its name");

    /// <summary>A module's manifest does not parse; the hall shows its name. {0} module, {1} manifest file, {2} reason.</summary>
    public static readonly LogEvent ManifestUnreadable = LogEvent.Warn("MANIFEST", "unreadable", "{0}'s {1}: {2}; the hall shows its name");

    // ---- ui: components and the binding's fixed registration

    /// <summary>Every trampoline is held by an entry of an open Lua state; the new entry stays without one and is not registered.</summary>
    public static readonly LogEvent TrampolinesExhausted = LogEvent.Error("TRAMPOLINE", "pool-exhausted", "TryCatch has no more LuaCSFunction, Please add more！");

    /// <summary>A library the host references cannot be loaded; RegisterClass finds none of its classes. Written once. {0} library, {1} reason.</summary>
    public static readonly LogEvent RegisterLibraryUnloadable = LogEvent.Warn("REGISTER", "library-unloadable", "cannot load {0} to look up classes to register ({1})");

    /// <summary>A UI component's script callback failed; the component goes on. {0} the callback, {1} its owner, {2} the error.</summary>
    public static readonly LogEvent UiCallbackFailed = LogEvent.Error("UI", "callback-failed", "{0}{1} failed: {2}");

    /// <summary>A UI component's script callback belongs to a closed Lua state; it is dropped. {0} the callback, {1} its owner.</summary>
    public static readonly LogEvent UiCallbackOfClosedState = LogEvent.Warn("UI", "callback-of-closed-state", "{0}{1} belongs to a closed Lua state; it is removed");

    /// <summary>A UIEvent helper failed and returned normally. {0} the function, {1} the exception.</summary>
    public static readonly LogEvent UiEventFailed = LogEvent.Error("UIEVENT", "function-failed", "function {0} is error: {1}");

    /// <summary>A tween call reached a tween already completed or killed; it does nothing. Written once. {0} the call, {1} the tween.</summary>
    public static readonly LogEvent TweenDisposed = LogEvent.Warn("TWEEN", "disposed", "DoTween.{0}: the tween ({1}) was already disposed of (completed or killed); the call does nothing");

    /// <summary>An emoji text has no atlas; its codes are drawn as text. Written once. {0} the object.</summary>
    public static readonly LogEvent EmojiNoAtlas = LogEvent.Warn("EMOJI", "no-atlas", "\"{0}\" has no emoji atlas (EmojiAtlas); its codes are drawn as text");

    /// <summary>A line of the emoji table is skipped. {0} the table, {1} what is wrong.</summary>
    public static readonly LogEvent EmojiTableLine = LogEvent.Warn("EMOJI", "table-line", "emoji table \"{0}\", {1}");

    /// <summary>The user picture cannot be read; the image stays as it was. {0} path, {1} reason.</summary>
    public static readonly LogEvent UserPictureUnreadable = LogEvent.Warn("IMAGE", "user-picture-unreadable", "cannot read the user picture {0}: {1}; the image stays as it was");

    // ---- platform

    /// <summary>No Android activity was found; device calls will fail. {0} why.</summary>
    public static readonly LogEvent NoActivity = LogEvent.Warn("ANDROID", "no-activity", "{0}; device calls will fail");

    /// <summary>A permission answer is not two decimal integers; no callback. {0} the answer.</summary>
    public static readonly LogEvent BadPermissionAnswer = LogEvent.Warn("ANDROID", "bad-permission-answer", "the permission answer '{0}' is not two decimal integers; no callback");

    /// <summary>The desktop has no stand-in for a device call; it does nothing. {0} the call.</summary>
    public static readonly LogEvent DeviceCallUnavailable = LogEvent.Warn("DEVICE", "not-on-desktop", "{0} is not available on the desktop");

    /// <summary>A source of a device fact could not be read; the next source or the fallback serves. {0} file, {1} why.</summary>
    public static readonly LogEvent DeviceFactUnreadable = LogEvent.Warn("DEVICE", "fact-unreadable", "cannot read {0}: {1}");

    /// <summary>A picture of the album could not be read; the album shows the others. {0} file, {1} why.</summary>
    public static readonly LogEvent AlbumPictureUnreadable = LogEvent.Warn("DEVICE", "picture-unreadable", "cannot read the picture {0}: {1}");

    /// <summary>The device's own address could not be found; the call returns the empty text. {0} the call, {1} why.</summary>
    public static readonly LogEvent OwnAddressUnknown = LogEvent.Warn("UTIL", "own-address-unknown", "{0}: {1}");
}
