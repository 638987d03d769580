namespace Engine.Rendering;

/// <summary>
/// The drawable things of the world that are switched on right now, kept up to date by the components
/// themselves on enable and disable, so a renderer reads flat lists instead of walking the scene each frame.
/// </summary>
public sealed class RenderRegistry : EngineModule
{
    // Thousands of renderers switch on and off (pools, night visuals).
    private readonly KeptIndexList<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    // Bars come and go with every hit and every pooled unit.
    private readonly KeptIndexList<WorldBar> _bars = new();
    // Blobs come and go with every pooled unit.
    private readonly KeptIndexList<BlobShadow> _blobs = new();
    private readonly KeptIndexList<GroundMark> _marks = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<ParticleEffect> Particles => _particles;
    public IReadOnlyList<TrailRenderer> Trails => _trails;
    public IReadOnlyList<WorldBar> Bars => _bars;
    public IReadOnlyList<BlobShadow> BlobShadows => _blobs;
    public IReadOnlyList<GroundMark> GroundMarks => _marks;

    private readonly List<Camera> _offscreen = new();

    /// <summary>Cameras to draw into their target textures this frame: enabled ones with a target, and any asked with <see cref="Camera.Render"/>.</summary>
    public IReadOnlyList<Camera> OffscreenRequests
    {
        get
        {
            foreach (var c in _cameras)
                if (c.TargetTexture is not null && !_offscreen.Contains(c)) _offscreen.Add(c);
            return _offscreen;
        }
    }

    internal void RequestRender(Camera camera)
    {
        if (!_offscreen.Contains(camera)) _offscreen.Add(camera);
    }

    /// <summary>The backend calls this once it drew the requested cameras.</summary>
    public void ClearOffscreenRequests() => _offscreen.Clear();

    /// <summary>The registry of the current world.</summary>
    public static RenderRegistry Current => World.Current.GetModule<RenderRegistry>();

    /// <summary>The first enabled directional light that casts shadows, else the first directional light.</summary>
    public Light? Sun
    {
        get
        {
            Light? any = null;
            foreach (var l in _lights)
            {
                if (l.Type != LightType.Directional) continue;
                if (l.CastShadows) return l;
                any ??= l;
            }
            return any;
        }
    }

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(WorldBar b) => _bars.Add(b);
    internal void Remove(WorldBar b) => _bars.Remove(b);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(ParticleEffect p) => AddOnce(_particles, p);
    internal void Remove(ParticleEffect p) => _particles.Remove(p);
    internal void Add(TrailRenderer t) => AddOnce(_trails, t);
    internal void Remove(TrailRenderer t) => _trails.Remove(t);
    internal void Add(BlobShadow b) => _blobs.Add(b);
    internal void Remove(BlobShadow b) => _blobs.Remove(b);
    internal void Add(GroundMark m) => _marks.Add(m);
    internal void Remove(GroundMark m) => _marks.Remove(m);

    private static void AddOnce<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    protected internal override void OnComponentDestroyed(Component component)
    {
        switch (component)
        {
            case MeshRenderer r: Remove(r); break;
            case WorldBar b: Remove(b); break;
            case Light l: _lights.Remove(l); break;
            case Camera c: _cameras.Remove(c); break;
            case ParticleEffect p: _particles.Remove(p); break;
            case TrailRenderer t: _trails.Remove(t); break;
            case BlobShadow b: _blobs.Remove(b); break;
            case GroundMark m: _marks.Remove(m); break;
        }
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        // Particles and trails follow what the frame's updates did, just before drawing.
        var dt = Time.DeltaTime;
        for (var i = 0; i < _particles.Count; i++)
        {
            try { _particles[i].Simulate(dt); }
            catch (Exception e) { Log.Exception(e, _particles[i]); }
        }
        var now = Time.TimeSinceStart;
        for (var i = 0; i < _trails.Count; i++)
        {
            try { _trails[i].Sample(now); }
            catch (Exception e) { Log.Exception(e, _trails[i]); }
        }
    }
}
