// Finds contacts once per fixed step: every pair of enabled colliders of one dimension where at
// least one has a body is tested for overlap; a pair that starts, keeps or stops overlapping gets
// enter, stay or exit. A pair with a trigger among them reports trigger events, otherwise
// collision events. Both sides hear of it (on the collider's object, and on the body's object when
// the body sits on a parent). The step runs at the first collider's fixed update of each step.
namespace Engine.Physics;

public static class PhysicsWorld
{
    private static readonly List<Collider2D> s_colliders2D = new();
    private static readonly List<Collider> s_colliders3D = new();
    private static HashSet<(Collider2D, Collider2D)> s_touching2D = new();
    private static HashSet<(Collider, Collider)> s_touching3D = new();
    private static int s_lastStepFrame = -1;
    private static double s_lastStepTime = double.NaN;

    internal static void Reset()
    {
        s_colliders2D.Clear(); s_colliders3D.Clear(); s_touching2D.Clear(); s_touching3D.Clear();
        s_lastStepFrame = -1; s_lastStepTime = double.NaN;
    }

    internal static void Register(Collider2D c) => s_colliders2D.Add(c);
    internal static void Unregister(Collider2D c) => s_colliders2D.Remove(c);
    internal static void Register(Collider c) => s_colliders3D.Add(c);
    internal static void Unregister(Collider c) => s_colliders3D.Remove(c);

    /// <summary>The enabled 2D collider containing a world point that was enabled last, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        for (int i = s_colliders2D.Count - 1; i >= 0; i--) if (s_colliders2D[i].OverlapPoint(point)) return s_colliders2D[i];
        return null;
    }

    /// <summary>Runs the contact step unless it already ran in this fixed step.</summary>
    public static void StepOnce()
    {
        if (s_lastStepFrame == EngineTime.FrameCount && s_lastStepTime == EngineTime.TimeAsDouble) return;
        s_lastStepFrame = EngineTime.FrameCount;
        s_lastStepTime = EngineTime.TimeAsDouble;
        Step();
    }

    /// <summary>Finds and reports the contacts of this moment.</summary>
    public static void Step()
    {
        var now2D = new HashSet<(Collider2D, Collider2D)>();
        for (int i = 0; i < s_colliders2D.Count; i++)
            for (int j = i + 1; j < s_colliders2D.Count; j++)
            {
                var (a, b) = Order(s_colliders2D[i], s_colliders2D[j]);
                if (a.AttachedRigidbody is null && b.AttachedRigidbody is null) continue;
                if (Overlaps(a.WorldBounds, b.WorldBounds)) now2D.Add((a, b));
            }
        foreach (var p in now2D) Report2D(p.Item1, p.Item2, s_touching2D.Contains(p) ? Phase.Stay : Phase.Enter);
        foreach (var p in s_touching2D) if (!now2D.Contains(p) && p.Item1 && p.Item2) Report2D(p.Item1, p.Item2, Phase.Exit);
        s_touching2D = now2D;

        var now3D = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < s_colliders3D.Count; i++)
            for (int j = i + 1; j < s_colliders3D.Count; j++)
            {
                var (a, b) = Order(s_colliders3D[i], s_colliders3D[j]);
                if (a.AttachedRigidbody is null && b.AttachedRigidbody is null) continue;
                if (Overlaps(a.WorldBounds, b.WorldBounds)) now3D.Add((a, b));
            }
        foreach (var p in now3D) Report3D(p.Item1, p.Item2, s_touching3D.Contains(p) ? Phase.Stay : Phase.Enter);
        foreach (var p in s_touching3D) if (!now3D.Contains(p) && p.Item1 && p.Item2) Report3D(p.Item1, p.Item2, Phase.Exit);
        s_touching3D = now3D;
    }

    private enum Phase { Enter, Stay, Exit }

    private static (T, T) Order<T>(T a, T b) where T : EngineObject => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    private static bool Overlaps(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static bool Overlaps((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.x < b.Max.x && b.Min.x < a.Max.x && a.Min.y < b.Max.y && b.Min.y < a.Max.y && a.Min.z < b.Max.z && b.Min.z < a.Max.z;

    private static void Report2D(Collider2D a, Collider2D b, Phase phase)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        Deliver2D(a, b, phase, trigger);
        Deliver2D(b, a, phase, trigger);
    }

    private static void Deliver2D(Collider2D self, Collider2D other, Phase phase, bool trigger)
    {
        var collision = trigger ? null : new Collision2D(other, self);
        Deliver(self.SceneObject, self.AttachedRigidbody?.SceneObject, c =>
        {
            if (trigger && c is ITriggerHandler2D t)
            {
                if (phase == Phase.Enter) t.OnTriggerEnter2D(other); else if (phase == Phase.Stay) t.OnTriggerStay2D(other); else t.OnTriggerExit2D(other);
            }
            else if (!trigger && c is ICollisionHandler2D h)
            {
                if (phase == Phase.Enter) h.OnCollisionEnter2D(collision!); else if (phase == Phase.Stay) h.OnCollisionStay2D(collision!); else h.OnCollisionExit2D(collision!);
            }
        });
    }

    private static void Report3D(Collider a, Collider b, Phase phase)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        Deliver3D(a, b, phase, trigger);
        Deliver3D(b, a, phase, trigger);
    }

    private static void Deliver3D(Collider self, Collider other, Phase phase, bool trigger)
    {
        var collision = trigger ? null : new Collision(other, self);
        Deliver(self.SceneObject, self.AttachedRigidbody?.SceneObject, c =>
        {
            if (trigger && c is ITriggerHandler t)
            {
                if (phase == Phase.Enter) t.OnTriggerEnter(other); else if (phase == Phase.Stay) t.OnTriggerStay(other); else t.OnTriggerExit(other);
            }
            else if (!trigger && c is ICollisionHandler h)
            {
                if (phase == Phase.Enter) h.OnCollisionEnter(collision!); else if (phase == Phase.Stay) h.OnCollisionStay(collision!); else h.OnCollisionExit(collision!);
            }
        });
    }

    // Hands one contact to every live component of the collider's object and of its body's object; a handler that
    // throws is logged and the others still hear of it.
    private static void Deliver(SceneObject own, SceneObject? body, Action<Component> handle)
    {
        foreach (var target in Receivers(own, body))
            foreach (var c in target.Components.ToArray())
            {
                if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                try { handle(c); }
                catch (Exception e) { EngineLog.Write(EngineEvents.ContactHandlerFailed, e); }
            }
    }

    private static IEnumerable<SceneObject> Receivers(SceneObject own, SceneObject? body)
    {
        yield return own;
        if (body is not null && body != own) yield return body;
    }
}
