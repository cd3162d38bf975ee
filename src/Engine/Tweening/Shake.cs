// A shake: the value jumps around where it started, between points drawn with the engine's random numbers
// when the shake is made (so a seeded run repeats it exactly), swinging less towards the end, and comes to rest
// where it started.
namespace Engine.Tweening;

/// <summary>A shake of a 3-vector (position, scale or Euler angles) around its starting value.</summary>
public sealed class Shake : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _offsets;
    private readonly bool _snapping;
    private Vector3 _origin;

    internal Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool snapping)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _snapping = snapping;
        _offsets = MakeOffsets(Duration, strength, vibrato, randomness);
    }

    private protected override string Kind => "shake";

    /// <summary>The offsets the shake passes through, from rest to rest.</summary>
    public IReadOnlyList<Vector3> Offsets => _offsets;

    // `vibrato` swings per second (at least two), each roughly opposite the last: `randomness` (0..180 degrees)
    // is how far its direction may stray from straight back. The swings shrink to nothing over the shake.
    private static Vector3[] MakeOffsets(float duration, Vector3 strength, int vibrato, float randomness)
    {
        int swings = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0, 0, 180);
        var offsets = new Vector3[swings + 2];
        float a = EngineRandom.Range(0f, 360f);
        float b = EngineRandom.Range(0f, 360f);
        for (int i = 1; i <= swings; i++)
        {
            float fade = 1f - (i - 1) / (float)swings;
            float ra = a * MathF.PI / 180f, rb = b * MathF.PI / 180f;
            offsets[i] = new Vector3(MathF.Cos(ra) * strength.x, MathF.Sin(ra) * strength.y, MathF.Cos(rb) * strength.z) * fade;
            a += 180f + EngineRandom.Range(-randomness, randomness);
            b += 180f + EngineRandom.Range(-randomness, randomness);
        }
        return offsets;
    }

    private protected override void Startup() => _origin = _getter();

    private protected override void Render(long loop, double local)
    {
        float s = Progress(loop, local) * (_offsets.Length - 1);
        int i = Math.Clamp((int)MathF.Floor(s), 0, _offsets.Length - 2);
        float u = s - i;
        var a = _offsets[i];
        var b = _offsets[i + 1];
        var offset = new Vector3(a.x + (b.x - a.x) * u, a.y + (b.y - a.y) * u, a.z + (b.z - a.z) * u);
        // Snapping keeps the offsets whole, so the shake moves by whole pixels and still ends exactly at rest.
        if (_snapping) offset = new Vector3(MathF.Round(offset.x), MathF.Round(offset.y), MathF.Round(offset.z));
        _setter(_origin + offset);
    }
}
