// The social network's script surface. The social network SDK is not part of this build: every
// operation accepts its arguments and does nothing, and no callback is ever called.
using LuaBinding;

public class FacebookUtil
{
    /// <summary>Result codes of the social operations.</summary>
    public enum ERROR { SUCCESS = 0, FAILED = 1, CANCEL = 2 }

    /// <summary>Pending callbacks, one per operation; nothing stores them in this build.</summary>
    public static LuaFunction? initCB, loginCB, apprequestCB, shareCB, getApplinkCB;

    /// <summary>Initialises the SDK: nothing.</summary>
    public static void Init(LuaFunction? cb) { }

    /// <summary>Logs in with read permissions: nothing.</summary>
    public static void LogIn(string[]? table, LuaFunction? cb) { }

    /// <summary>Logs in with read permissions and a login behaviour: nothing.</summary>
    public static void LogIn(string? loginBehavior, string[]? table, LuaFunction? cb) { }

    /// <summary>Logs in with publish permissions: nothing.</summary>
    public static void LogInForPublish(string[]? table, LuaFunction? cb) { }

    /// <summary>Logs in with publish permissions and a login behaviour: nothing.</summary>
    public static void LogInForPublish(string? loginBehavior, string[]? table, LuaFunction? cb) { }

    /// <summary>Logs out: nothing.</summary>
    public static void LogOut() { }

    /// <summary>Logs an app event: nothing.</summary>
    public static void LogAppEvent(string? appEventName, string? eventValues) { }

    /// <summary>An app request to chosen friends about an object: nothing.</summary>
    public static void AppRequestCase1(string? message, int actionType, string? objectId, string[]? to, string? data, string? title, LuaFunction? cb) { }

    /// <summary>An app request with filters: nothing.</summary>
    public static void AppRequestCase2(string? message, string[]? to, string[]? filters, string[]? excludeIds, int? maxRecipients, string? data, string? title, LuaFunction? cb) { }

    /// <summary>An app request about an object with filters: nothing.</summary>
    public static void AppRequestCase3(string? message, int actionType, string? objectId, string[]? filters, string[]? excludeIds, int? maxRecipients, string? data, string? title, LuaFunction? cb) { }

    /// <summary>Shares to a feed: nothing.</summary>
    public static void FeedShare(string? toId, string? link, string? linkName, string? linkCaption, string? linkDescription, string? picture, string? mediaSource, LuaFunction? cb) { }

    /// <summary>Fetches the app link: nothing.</summary>
    public static void GetAppLink(LuaFunction? cb) { }

    /// <summary>Shares a link: nothing.</summary>
    public static void ShareLink(string? contentURL, string? contentTitle, string? contentDescription, string? photoURL, LuaFunction? cb) { }
}
