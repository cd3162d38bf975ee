// The entry component: keeps the host log file, hands over to the game manager before its first frame,
// runs work queued for the main thread once per frame, turns the back key into the scripts' menu-back
// notification and forwards pause and resume. Every engine routine of the host runs on it.
using System.Collections;
using System.Text;
using Engine;

namespace LuaFramework;

public sealed class Main : Behaviour
{
    /// <summary>The instance; set when the component is created.</summary>
    public static Main Inst = null!;
    /// <summary>Guards the two pending lists; re-entrant, so an action may queue more work.</summary>
    public static readonly object SyncRoot = new();
    /// <summary>Delayed runs waiting to be started at the next frame pass.</summary>
    public static readonly List<CoroutineCommand> PendingCoroutineInfos = new();
    /// <summary>Actions waiting to run on the main thread at the next frame pass.</summary>
    public static readonly List<Action?> PendingActions = new();

    private static readonly UTF8Encoding s_utf8 = new(false);
    private static readonly object s_logFileLock = new();
    private static LogListener? s_logListener;

    /// <summary>Queues <paramref name="action"/> for the next frame pass; callable from any thread.</summary>
    public static void PendingAction(Action? action)
    {
        lock (SyncRoot) PendingActions.Add(action);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="time"/> seconds of engine time have passed after the next frame pass.</summary>
    public static void DelayRun(float time, Action? action)
    {
        var command = new CoroutineCommand { Enumerator = WaitSeconds(time), OnComplete = action };
        lock (SyncRoot) PendingCoroutineInfos.Add(command);
    }

    /// <summary>An engine routine that waits <paramref name="seconds"/> of engine time once.</summary>
    public static IEnumerator WaitSeconds(float seconds)
    {
        yield return new Engine.WaitSeconds(seconds);
    }

    /// <summary>Runs the command's routine to its end, then its callback.</summary>
    public static IEnumerator RunCoroutineInfo(CoroutineCommand info)
    {
        yield return info.Enumerator;
        info.OnComplete?.Invoke();
    }

    /// <summary>Adds a component of kind T to the entry object and returns it.</summary>
    public static T AddComponent<T>() where T : Component, new() => Inst.SceneObject.AddComponent<T>();

    protected override void Awake()
    {
        Inst = this;
        LuaManager.EntryLocator = () => Inst;
        SurviveSceneLoads(SceneObject);
        if (!Util.hasLog) return;
        File.WriteAllText(Util.logPath, TickStamp.Now + "|" + DateTime.Now + "\r\n", s_utf8);
        s_logListener ??= AppendToLogFile;
        EngineLog.MessageReceived += s_logListener;
    }

    protected override void Start()
    {
        Util.CheckEnvironment();
        PelmoraFrame_GameManager.Start();
    }

    protected override void Update()
    {
        // While the error overlay is up the back key is its own: it always leads back to the hall.
        if (InputState.GetKeyUp(KeyCode.Escape) && LuaManager.isStartOk && !ErrorOverlay.TakeBackKey())
            PelmoraFrame_NotificationToLua.OnMenuBack?.Invoke();

        if (PendingActions.Count == 0 && PendingCoroutineInfos.Count == 0) return;
        lock (SyncRoot)
        {
            // The lengths are re-read at every step: work queued by an action runs in this same pass.
            for (int i = 0; i < PendingCoroutineInfos.Count; i++)
                StartRoutine(RunCoroutineInfo(PendingCoroutineInfos[i]));
            for (int i = 0; i < PendingActions.Count; i++)
                PendingActions[i]?.Invoke();
            PendingActions.Clear();
            PendingCoroutineInfos.Clear();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Util.Log("游戏暂停 一切停止");
            PelmoraFrame_NotificationToLua.OnPause?.Invoke();
        }
        else
        {
            Util.Log("游戏开始  万物生机");
            PelmoraFrame_NotificationToLua.OnResume?.Invoke();
        }
    }

    // Engine log messages may come from any thread; one lock keeps their lines whole in the file. An exception's
    // stack trace (the host's frames behind a script error) is kept here, and only here.
    private static void AppendToLogFile(string message, string stackTrace, LogType type)
    {
        string entry = type == LogType.Exception && stackTrace.Length > 0 ? message + "\r\n" + stackTrace.TrimEnd() : message;
        lock (s_logFileLock) File.AppendAllText(Util.logPath, entry + "\r\n", s_utf8);
    }
}
