// A component with the engine's life cycle. Override the calls you need:
//   Awake        once, when the object is first active (at once inside AddComponent or SetActive)
//   OnEnable     each time it becomes enabled on an active object
//   Start        once, before its first frame
//   Update, LateUpdate, FixedUpdate   every frame, after every frame's updates, every fixed step
//   OnDisable, OnDestroy              when disabled or deactivated; once when destroyed (after Awake only)
//   OnApplicationPause(bool), OnApplicationFocus(bool), OnApplicationQuit
// Engine routines and delayed calls run on a behaviour and stop with it.
namespace Engine;

public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Live;
    internal bool Started;
    internal bool PendingStart;
    internal FrameCallSlots Slots = FrameCallSlots.Empty;
    internal readonly LifeCycleKinds Kinds;

    protected Behaviour() => Kinds = LifeCycleKinds.Of(GetType());

    /// <summary>Whether the behaviour runs (on an active object); switching calls OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!IsAttached || !SceneObject.ActiveInHierarchy || !Awoken) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    /// <summary>True when enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts an engine routine on this behaviour; its first step runs before this returns.</summary>
    public EngineRoutine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !IsAttached || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"routine cannot start: '{Name}' is inactive or destroyed");
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(EngineRoutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine started on this behaviour.</summary>
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this behaviour after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Add(this, methodName, delay, -1);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds (scaled time).</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "a repeating call needs a positive rate");
        World.Current.Invokes.Add(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels the delayed and repeating calls of <paramref name="methodName"/>, or all of them when null.</summary>
    public void CancelInvoke(string? methodName = null) => World.Current.Invokes.Cancel(this, methodName);

    /// <summary>True while a delayed or repeating call of <paramref name="methodName"/> (any, when null) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => World.Current.Invokes.IsPending(this, methodName);

    internal override void OnHierarchyActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            LifeCycle.Call(this, static b => b.Awake());
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !Live) GoLive();
    }

    internal override void OnHierarchyDeactivated()
    {
        World.Current.Routines.StopAll(this);
        if (Live) GoDormant();
    }

    private void GoLive()
    {
        SceneChanges.Note();
        Live = true;
        World.Current.LifeCycle.Enlist(this);
        LifeCycle.Call(this, static b => b.OnEnable());
    }

    private void GoDormant()
    {
        SceneChanges.Note();
        Live = false;
        World.Current.LifeCycle.Withdraw(this);
        LifeCycle.Call(this, static b => b.OnDisable());
    }

    internal override void TearDown()
    {
        World.Current.Routines.StopAll(this);
        World.Current.Invokes.Cancel(this, null);
        if (Live) GoDormant();
        if (Awoken) LifeCycle.Call(this, static b => b.OnDestroy());
    }

    private protected override void OnDestroying()
    {
        TearDown();
        base.OnDestroying();
    }
}

/// <summary>A behaviour's place in each frame-call list (-1: not listed), stored inside the behaviour itself.</summary>
[System.Runtime.CompilerServices.InlineArray(4)]
internal struct FrameCallSlots
{
    private int _first;

    public static FrameCallSlots Empty { get { var s = new FrameCallSlots(); s[0] = s[1] = s[2] = s[3] = -1; return s; } }
}
