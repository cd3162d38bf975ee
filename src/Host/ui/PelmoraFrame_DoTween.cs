// The scripts' animation facade (`DoTween` in scripts): static creators that make a tween or a sequence with
// the engine's tweens and wrap it, and chainable operations on the wrapper. House rules on top of the engine:
// every creator but the shakes lengthens the duration by 1e-5 s (so a zero duration still passes through a
// start and a completion), every creator sets the ease to linear, scripts only ever see the wrapper, and
// colours and opacities come on a 0-255 scale.
//
// An operation on a wrapper whose tween was disposed of (it completed with auto-kill on, or was killed) does
// nothing and logs one warning per wrapper; Kill and the two state queries stay quiet, since asking a finished
// tween to stop or whether it plays is ordinary script cleanup.
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using LuaBinding;
using EaseKind = Engine.Tweening.Ease;
using LoopKind = Engine.Tweening.LoopType;

/// <summary>A script's handle on one tween or sequence; made by the static creators.</summary>
public sealed class PelmoraFrame_DoTween : IKeepsLuaHandle
{
    // The lengthening every creator but the shakes applies.
    private const float Lengthening = 0.00001f;
    private const string ParticleTint = "_TintColor";

    /// <summary>The single tween this wrapper holds, or null for a sequence.</summary>
    public readonly Tween? tweener;
    /// <summary>The sequence this wrapper holds, or null for a single tween.</summary>
    public readonly Sequence? sequence;
    /// <summary>Whichever of the two is set.</summary>
    public readonly Tween current;

    private bool _warnedDisposed;

    // Scripts make a wrapper per creator call, often thousands in a frame: it keeps its own Lua handle.
    long IKeepsLuaHandle.LuaHandle { get; set; }

    private PelmoraFrame_DoTween(Tween tween)
    {
        current = tween;
        if (tween is Sequence s) sequence = s; else tweener = tween;
        tween.SetEase(EaseKind.Linear);
    }

    // ---- global defaults ------------------------------------------------------------------------------

    /// <summary>Makes tweens created afterwards independent of the game's time scale (they always move in the late-update phase).</summary>
    public static void Init() => Tweens.DefaultIgnoreTimeScale = true;

    // ---- creators -------------------------------------------------------------------------------------

    /// <summary>An empty sequence.</summary>
    public static PelmoraFrame_DoTween Sequence() => new(Tweens.Sequence());

    /// <summary>A tween that only takes time; <paramref name="target"/> is not used.</summary>
    public static PelmoraFrame_DoTween NoneTo(PlacementNode? target, float duration) => new(Tweens.Interval(duration + Lengthening));

    /// <summary>Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, calling <paramref name="setter"/> with each new whole number; <paramref name="target"/> is not used.</summary>
    public static PelmoraFrame_DoTween To(PlacementNode? target, int startValue, int endValue, float duration, Action<int>? setter)
    {
        int last = startValue;
        return new(Tweens.To(() => startValue, v =>
        {
            if (v == last) return;
            last = v;
            setter?.Invoke(v);
        }, endValue, duration + Lengthening));
    }

    /// <summary>Moves the node's world position to <paramref name="camera"/>'s world point for the screen point <paramref name="pos"/> (without a camera the screen point is the world point, as on an overlay canvas).</summary>
    public static PelmoraFrame_DoTween MoveTo(PlacementNode target, Vector3 pos, float duration, Camera? camera)
        => new(NodeTweens.Move(Need(target, nameof(MoveTo)), ScreenToWorld(camera, pos), duration + Lengthening));

    /// <summary>Moves the node's world position by the world distance the screen offset <paramref name="pos"/> spans.</summary>
    public static PelmoraFrame_DoTween MoveBy(PlacementNode target, Vector3 pos, float duration, Camera? camera)
    {
        var by = ScreenToWorld(camera, pos) - ScreenToWorld(camera, Vector3.Zero);
        return new(NodeTweens.Move(Need(target, nameof(MoveBy)), by, duration + Lengthening).SetRelative());
    }

    /// <summary>Moves the local position to <paramref name="pos"/>.</summary>
    public static PelmoraFrame_DoTween LocalMoveTo(PlacementNode target, Vector3 pos, float duration)
        => new(NodeTweens.LocalMove(Need(target, nameof(LocalMoveTo)), pos, duration + Lengthening));

    /// <summary>Moves the local position by <paramref name="pos"/>.</summary>
    public static PelmoraFrame_DoTween LocalMoveBy(PlacementNode target, Vector3 pos, float duration)
        => new(NodeTweens.LocalMove(Need(target, nameof(LocalMoveBy)), pos, duration + Lengthening).SetRelative());

    /// <summary>Rotates the world rotation to the Euler angles <paramref name="angle"/>, whole turns included (720 makes two).</summary>
    public static PelmoraFrame_DoTween RotateTo(PlacementNode target, Vector3 angle, float duration)
        => new(NodeTweens.Rotate(Need(target, nameof(RotateTo)), angle, duration + Lengthening, RotateMode.FastBeyond360));

    /// <summary>Rotates the world rotation by the Euler angles <paramref name="angle"/>, whole turns included.</summary>
    public static PelmoraFrame_DoTween RotateBy(PlacementNode target, Vector3 angle, float duration)
        => new(NodeTweens.Rotate(Need(target, nameof(RotateBy)), angle, duration + Lengthening, RotateMode.FastBeyond360).SetRelative());

    /// <summary>Rotates the local rotation to the Euler angles <paramref name="angle"/>, the shortest way.</summary>
    public static PelmoraFrame_DoTween LocalRotateTo(PlacementNode target, Vector3 angle, float duration)
        => new(NodeTweens.LocalRotate(Need(target, nameof(LocalRotateTo)), angle, duration + Lengthening, RotateMode.Fast));

    /// <summary>Scales the local scale to <paramref name="scale"/>.</summary>
    public static PelmoraFrame_DoTween ScaleTo(PlacementNode target, Vector3 scale, float duration)
        => new(NodeTweens.Scale(Need(target, nameof(ScaleTo)), scale, duration + Lengthening));

    /// <summary>Scales the local scale by adding <paramref name="scale"/>.</summary>
    public static PelmoraFrame_DoTween ScaleBy(PlacementNode target, Vector3 scale, float duration)
        => new(NodeTweens.Scale(Need(target, nameof(ScaleBy)), scale, duration + Lengthening).SetRelative());

    /// <summary>Fades the alpha of the node's UI graphic to <paramref name="opacity"/>/255; without a UI graphic, a tween that only takes time.</summary>
    public static PelmoraFrame_DoTween FadeTo(PlacementNode target, int opacity, float duration)
    {
        var graphic = Need(target, nameof(FadeTo)).GetComponent<Graphic>();
        return graphic is null ? NoneTo(target, duration) : new(GraphicTweens.Fade(graphic, opacity / 255f, duration + Lengthening));
    }

    /// <summary>FadeTo, plus a start callback that cross-fades every UI graphic of the node and its active descendants to <paramref name="opacity"/>/255 over <paramref name="duration"/>, in scaled time.</summary>
    public static PelmoraFrame_DoTween FadeToAll(PlacementNode target, int opacity, float duration)
    {
        var facade = FadeTo(target, opacity, duration);
        facade.current.OnStart = () => GraphicTweens.CrossFadeAlphaAll(target, opacity / 255f, duration, ignoreTimeScale: false);
        return facade;
    }

    /// <summary>Tweens the colour of the node's UI graphic to <paramref name="color"/>/255, alpha included; without a UI graphic, a tween that only takes time.</summary>
    public static PelmoraFrame_DoTween ColorTo(PlacementNode target, Color color, float duration)
    {
        var graphic = Need(target, nameof(ColorTo)).GetComponent<Graphic>();
        return graphic is null ? NoneTo(target, duration) : new(GraphicTweens.Color(graphic, Unit(color), duration + Lengthening));
    }

    /// <summary>ColorTo, plus a start callback that cross-fades the colour (alpha included) of every UI graphic of the node and its active descendants, in scaled time.</summary>
    public static PelmoraFrame_DoTween ColorToAll(PlacementNode target, Color color, float duration)
    {
        var facade = ColorTo(target, color, duration);
        facade.current.OnStart = () => GraphicTweens.CrossFadeColorAll(target, Unit(color), duration, ignoreTimeScale: false);
        return facade;
    }

    /// <summary>Tweens the "_TintColor" of the material of the node's renderer to <paramref name="color"/>/255; a renderer without a material gives a tween that only takes time; a node without a renderer is an error.</summary>
    public static PelmoraFrame_DoTween FadeParticleColor(PlacementNode target, Color color, float duration)
    {
        var renderer = Need(target, nameof(FadeParticleColor)).GetComponent<Renderer>()
            ?? throw new InvalidOperationException($"DoTween.FadeParticleColor: '{target.Name}' has no renderer");
        var material = renderer.Material;
        return material is null ? NoneTo(target, duration) : new(GraphicTweens.Color(material, ParticleTint, Unit(color), duration + Lengthening));
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> in the screen plane (x and y); the duration is not lengthened.</summary>
    public static PelmoraFrame_DoTween ShakePosition(PlacementNode target, float duration, float strength, int vibrato = 10, float randomness = 90, bool snapping = false)
        => ShakePosition(target, duration, new Vector3(strength, strength, 0), vibrato, randomness, snapping);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> per axis; the duration is not lengthened.</summary>
    public static PelmoraFrame_DoTween ShakePosition(PlacementNode target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false)
        => new(NodeTweens.ShakePosition(Need(target, nameof(ShakePosition)), duration, strength, vibrato, randomness, snapping));

    /// <summary>Shakes the local scale by up to <paramref name="strength"/> on every axis; the duration is not lengthened.</summary>
    public static PelmoraFrame_DoTween ShakeScale(PlacementNode target, float duration, float strength, int vibrato = 10, float randomness = 90)
        => new(NodeTweens.ShakeScale(Need(target, nameof(ShakeScale)), duration, new Vector3(strength, strength, strength), vibrato, randomness));

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees about the screen's normal (z); the duration is not lengthened.</summary>
    public static PelmoraFrame_DoTween ShakeRotation(PlacementNode target, float duration, float strength, int vibrato = 10, float randomness = 90)
        => new(NodeTweens.ShakeRotation(Need(target, nameof(ShakeRotation)), duration, new Vector3(0, 0, strength), vibrato, randomness));

    // ---- sequence building ----------------------------------------------------------------------------

    /// <summary>Appends the other wrapper's tween at the end of this sequence.</summary>
    public PelmoraFrame_DoTween Append(PelmoraFrame_DoTween tweener)
    {
        if (CanAdd(nameof(Append), tweener)) sequence!.Append(tweener.current);
        return this;
    }

    /// <summary>Inserts the other wrapper's tween into this sequence at time 0.</summary>
    public PelmoraFrame_DoTween Insert(PelmoraFrame_DoTween tweener) => InsertAt(nameof(Insert), 0, tweener);

    /// <summary>Inserts the other wrapper's tween into this sequence at <paramref name="time"/> seconds.</summary>
    public PelmoraFrame_DoTween InsertTime(float time, PelmoraFrame_DoTween tweener) => InsertAt(nameof(InsertTime), time, tweener);

    /// <summary>Appends an empty interval of <paramref name="time"/> seconds to this sequence.</summary>
    public PelmoraFrame_DoTween AppendInterval(float time)
    {
        NeedSequence(nameof(AppendInterval));
        if (!Disposed(nameof(AppendInterval))) sequence!.AppendInterval(time);
        return this;
    }

    private PelmoraFrame_DoTween InsertAt(string operation, float time, PelmoraFrame_DoTween tweener)
    {
        if (CanAdd(operation, tweener)) sequence!.Insert(time, tweener.current);
        return this;
    }

    private bool CanAdd(string operation, PelmoraFrame_DoTween? other)
    {
        NeedSequence(operation);
        if (other is null) throw new ArgumentNullException(nameof(other), $"DoTween.{operation} needs a tween to add");
        return !Disposed(operation) && !other.Disposed(operation);
    }

    private void NeedSequence(string operation)
    {
        if (sequence is null) throw new InvalidOperationException($"DoTween.{operation} needs a sequence; this one holds a single tween");
    }

    // ---- callbacks ------------------------------------------------------------------------------------

    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween leaves its delay.</summary>
    public PelmoraFrame_DoTween OnStart(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnStart), func, (t, a) => t.OnStart = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween starts playing.</summary>
    public PelmoraFrame_DoTween OnPlay(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnPlay), func, (t, a) => t.OnPlay = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper every time the tween sets its value.</summary>
    public PelmoraFrame_DoTween OnUpdate(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnUpdate), func, (t, a) => t.OnUpdate = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when a loop finishes.</summary>
    public PelmoraFrame_DoTween OnStepComplete(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnStepComplete), func, (t, a) => t.OnStepComplete = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween completes.</summary>
    public PelmoraFrame_DoTween OnComplete(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnComplete), func, (t, a) => t.OnComplete = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween is paused.</summary>
    public PelmoraFrame_DoTween OnPause(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnPause), func, (t, a) => t.OnPause = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween is rewound.</summary>
    public PelmoraFrame_DoTween OnRewind(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnRewind), func, (t, a) => t.OnRewind = a);
    /// <summary>Calls <paramref name="func"/> with this wrapper when the tween is disposed of.</summary>
    public PelmoraFrame_DoTween OnKill(Action<PelmoraFrame_DoTween>? func) => SetCallback(nameof(OnKill), func, (t, a) => t.OnKill = a);

    private PelmoraFrame_DoTween SetCallback(string operation, Action<PelmoraFrame_DoTween>? func, Action<Tween, Action?> set)
    {
        if (!Disposed(operation)) set(current, func is null ? null : () => func(this));
        return this;
    }

    // ---- settings -------------------------------------------------------------------------------------

    /// <summary>Sets the start delay in seconds.</summary>
    public PelmoraFrame_DoTween Delay(float delay)
    {
        if (!Disposed(nameof(Delay))) current.SetDelay(delay);
        return this;
    }

    /// <summary>Turns the single tween into a from-tween: it runs from the given value to the current one.</summary>
    public PelmoraFrame_DoTween From()
    {
        if (tweener is not Tweener single)
            throw new InvalidOperationException(sequence is not null
                ? "DoTween.From needs a single tween; this one holds a sequence"
                : "DoTween.From needs a tween of a value; a shake has no value to come from");
        if (!Disposed(nameof(From))) single.From();
        return this;
    }

    /// <summary>Sets <paramref name="loops"/> loops (-1 forever); <paramref name="type"/> 0 restart, 1 back and forth, 2 incremental (sequences always restart).</summary>
    public PelmoraFrame_DoTween Loop(int loops, int type = 0)
    {
        if (!Enum.IsDefined((LoopKind)type)) throw new ArgumentOutOfRangeException(nameof(type), type, "DoTween.Loop: the loop type is 0 (restart), 1 (back and forth) or 2 (incremental)");
        if (!Disposed(nameof(Loop))) current.SetLoops(loops, sequence is not null ? LoopKind.Restart : (LoopKind)type);
        return this;
    }

    /// <summary>Sets the ease curve by number (0 default, 1 linear, 2-31 in/out/in-out of sine ... bounce, 32-35 flash).</summary>
    public PelmoraFrame_DoTween Ease(int ease)
    {
        if (!Enum.IsDefined((EaseKind)ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "DoTween.Ease: ease numbers run from 0 to 35");
        if (!Disposed(nameof(Ease))) current.SetEase((EaseKind)ease);
        return this;
    }

    /// <summary>Sets whether the tween is disposed of when it completes.</summary>
    public PelmoraFrame_DoTween SetAutoKill(bool bAuto)
    {
        if (!Disposed(nameof(SetAutoKill))) current.SetAutoKill(bAuto);
        return this;
    }

    // ---- control --------------------------------------------------------------------------------------

    /// <summary>Resumes the tween.</summary>
    public PelmoraFrame_DoTween Play() { if (!Disposed(nameof(Play))) current.Play(); return this; }

    public PelmoraFrame_DoTween Pause() { if (!Disposed(nameof(Pause))) current.Pause(); return this; }

    /// <summary>Jumps to the end.</summary>
    public PelmoraFrame_DoTween Complete() { if (!Disposed(nameof(Complete))) current.Complete(); return this; }

    /// <summary>Goes back to the start, delay included.</summary>
    public PelmoraFrame_DoTween Rewind() { if (!Disposed(nameof(Rewind))) current.Rewind(); return this; }

    /// <summary>Plays again from the start, delay included.</summary>
    public PelmoraFrame_DoTween Restart() { if (!Disposed(nameof(Restart))) current.Restart(); return this; }

    /// <summary>Disposes of the tween, completing it first when <paramref name="complete"/> is true; a disposed tween stays as it is.</summary>
    public PelmoraFrame_DoTween Kill(bool complete = false) { current.Kill(complete); return this; }

    /// <summary>Jumps to <paramref name="f"/> seconds (after the delay), then plays when <paramref name="andPlay"/> is true.</summary>
    public PelmoraFrame_DoTween Goto(float f, bool andPlay = false) { if (!Disposed(nameof(Goto))) current.Goto(f, andPlay); return this; }

    /// <summary>True once the tween completed.</summary>
    public bool IsComplete() => current.IsComplete;

    /// <summary>True while the tween plays.</summary>
    public bool IsPlaying() => current.IsPlaying;

    public override string ToString() => $"DoTween ({current})";

    // ---- helpers --------------------------------------------------------------------------------------

    // True (after one warning per wrapper) when the tween is gone and the operation must do nothing.
    private bool Disposed(string operation)
    {
        if (!current.IsKilled) return false;
        if (!_warnedDisposed)
        {
            _warnedDisposed = true;
            LuaFramework.HostLog.Write(LuaFramework.HostEvents.TweenDisposed, operation, current);
        }
        return true;
    }

    private static PlacementNode Need(PlacementNode? target, string creator) =>
        target is not null && !target.IsDestroyed ? target : throw new ArgumentNullException(nameof(target), $"DoTween.{creator} needs a node (it is nil or destroyed)");

    private static Vector3 ScreenToWorld(Camera? camera, Vector3 screen) => camera is not null && !camera.IsDestroyed ? camera.ScreenToWorldPoint(screen) : screen;

    private static Color Unit(Color c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
}
