// A small emitter: particles born at a rate, living a lifetime, moving at a speed within a cone
// (with optional gravity), sized and coloured over their life, drawn as sprite quads. Particles
// live in the node's local space, so the node's scale scales the whole effect. Inside a canvas
// it draws with the UI in hierarchy order; elsewhere cameras draw it like a sprite.
using Engine.Rendering;
using Engine.UI;

namespace Engine.Particles;

public sealed class ParticleSystem : Renderer, ICanvasDrawable
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Spin, Rotation;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;
    private Random _random = new(1);
    private readonly MeshBuilder _mesh = new();

    /// <summary>Particles born per second while playing.</summary>
    public float EmissionRate { get; set; } = 10;
    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 1.5f;
    /// <summary>Speed at birth, local units per second.</summary>
    public float StartSpeed { get; set; } = 100;
    /// <summary>Size at birth, local units.</summary>
    public float StartSize { get; set; } = 16;
    /// <summary>Size at death as a multiple of the birth size.</summary>
    public float EndSizeMultiplier { get; set; } = 0.2f;
    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at death (the colour over life runs from StartColor to EndColor).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Direction of the emission cone in degrees (0 right, 90 up).</summary>
    public float Direction { get; set; } = 90;
    /// <summary>Full width of the cone in degrees (360: every direction).</summary>
    public float Spread { get; set; } = 30;
    /// <summary>Acceleration in local units per second², added to the velocity.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Random variation of lifetime, speed and size, as a fraction (0 to 1).</summary>
    public float Randomness { get; set; } = 0.3f;
    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 500;
    /// <summary>The particle picture; null draws soft squares of plain colour.</summary>
    public Sprite? Sprite { get; set; }
    /// <summary>Starts emitting when enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Seed of the random variation (fixed so headless runs repeat).</summary>
    public int Seed { set => _random = new Random(value); }

    /// <summary>True while emitting.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Starts emitting.</summary>
    public void Play() => IsPlaying = true;
    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;
    /// <summary>Removes every living particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(EngineTime.DeltaTime);

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { _particles[i] = _particles[--_count]; i--; continue; }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (!IsPlaying) return;
        _emitDebt += EmissionRate * dt;
        while (_emitDebt >= 1) { _emitDebt -= 1; if (_count < MaxParticles) Spawn(); }
    }

    private float Vary(float v) => v * (1 + (float)(_random.NextDouble() * 2 - 1) * Randomness);

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        float angle = (Direction + (float)(_random.NextDouble() - 0.5) * Spread) * MathF.PI / 180;
        float speed = Vary(StartSpeed);
        _particles[_count++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed),
            Lifetime = Math.Max(0.01f, Vary(StartLifetime)),
            Size = Vary(StartSize),
            Spin = (float)(_random.NextDouble() * 2 - 1) * 180,
        };
    }

    private void BuildMesh()
    {
        _mesh.Clear();
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (Sprite is { } s && s)
        {
            var t = s.Texture;
            uvMin = new Vector2(s.Rect.x / t.Width, s.Rect.y / t.Height);
            uvMax = new Vector2((s.Rect.x + s.Rect.width) / t.Width, (s.Rect.y + s.Rect.height) / t.Height);
        }
        Span<Rendering.UIVertex> quad = stackalloc Rendering.UIVertex[4];
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.Age / p.Lifetime;
            float half = p.Size * (1 + (EndSizeMultiplier - 1) * life) / 2;
            var color = Color.Lerp(StartColor, EndColor, life);
            float c = MathF.Cos(p.Rotation * MathF.PI / 180) * half, sn = MathF.Sin(p.Rotation * MathF.PI / 180) * half;
            // Corners rotated by the particle's spin: top-left, top-right, bottom-right, bottom-left.
            quad[0] = new Rendering.UIVertex(new Vector3(p.Position.x - c - sn, p.Position.y - sn + c, 0), color, new Vector2(uvMin.x, uvMax.y));
            quad[1] = new Rendering.UIVertex(new Vector3(p.Position.x + c - sn, p.Position.y + sn + c, 0), color, new Vector2(uvMax.x, uvMax.y));
            quad[2] = new Rendering.UIVertex(new Vector3(p.Position.x + c + sn, p.Position.y + sn - c, 0), color, new Vector2(uvMax.x, uvMin.y));
            quad[3] = new Rendering.UIVertex(new Vector3(p.Position.x - c + sn, p.Position.y - sn - c, 0), color, new Vector2(uvMin.x, uvMin.y));
            _mesh.AddQuad(quad);
        }
    }

    private object? Texture => Sprite is { } s && s ? s.Texture : null;

    public override void AppendTo(DrawList list, Camera camera)
    {
        BuildMesh();
        AppendLocalQuads(list, camera, Texture, _mesh.Vertices);
    }

    void ICanvasDrawable.AppendTo(DrawList list, ClipRect? clip)
    {
        BuildMesh();
        list.Add(Texture, Material, clip, _mesh.Vertices, Node.LocalToWorld);
        // Its particles move by themselves: the canvas draws it anew next frame while any can.
        if (IsPlaying || _count > 0) SceneChanges.Note();
    }
}
