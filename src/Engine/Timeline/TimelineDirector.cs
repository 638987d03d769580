using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Resources;

namespace Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scene: play, pause, stop, and sampling at any time.
/// Targets are found by path under <see cref="BindingRoot"/> (or bound by name) when play starts.
/// Sounds and signals happen once each as play passes their time, however long a frame is; sampling
/// by time moves everything to that moment without firing what lies between.
/// </summary>
public sealed class TimelineDirector : Behaviour
{
    public TimelineAsset? Asset;
    /// <summary>Where target paths start; the director's own object when unset.</summary>
    public Transform? BindingRoot;
    public bool PlayOnFirstFrame;
    /// <summary>Play on the unscaled clock (a pause with time scale 0 does not hold it).</summary>
    public bool UseUnscaledTime;
    /// <summary>The mixer group of the timeline's sounds.</summary>
    public AudioMixerGroup? AudioOutput;

    /// <summary>A signal marker was passed; raised in the marker's order within one frame.</summary>
    public event Action<TimelineDirector, SignalMarker>? SignalFired;
    /// <summary>Play ended: at the end of the timeline or by <see cref="Stop"/>.</summary>
    public event Action<TimelineDirector>? Stopped;

    private enum PlayState { Stopped, Playing, Paused }

    [DoNotCopy] private PlayState _state;
    [DoNotCopy] private float _time;
    [DoNotCopy] private float _cursor = float.NegativeInfinity;
    [DoNotCopy] private TrackRuntime[] _tracks = [];
    [DoNotCopy] private TimelineAsset? _prepared;
    [DoNotCopy] private readonly Dictionary<string, SceneObject> _bindings = new(StringComparer.Ordinal);
    [DoNotCopy] private AudioSource? _audio;

    /// <summary>Started and not yet stopped; a paused timeline still counts as playing.</summary>
    public bool IsPlaying => _state != PlayState.Stopped;
    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>The playing position in seconds; setting it samples that moment.</summary>
    public float Time
    {
        get => _time;
        set => Evaluate(value);
    }

    public float Duration => Asset?.Length ?? 0f;

    /// <summary>Drives <paramref name="obj"/> wherever a track names <paramref name="target"/>, before any path lookup.</summary>
    public void Bind(string target, SceneObject obj)
    {
        _bindings[target] = obj;
        _prepared = null;
    }

    /// <summary>The object a track drives, as resolved when play last started (null when none was found).</summary>
    public SceneObject? TargetOf(int trackIndex)
    {
        Prepare();
        return trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex].Target : null;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame) Play();
    }

    /// <summary>Starts from the beginning, or goes on from where a pause left it.</summary>
    public void Play()
    {
        if (Asset is null) return;
        if (_state == PlayState.Paused) { _state = PlayState.Playing; return; }
        if (_state == PlayState.Playing) return;
        Prepare();
        _state = PlayState.Playing;
        _time = 0f;
        _cursor = float.NegativeInfinity;
        Step(0f);
    }

    public void Pause()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    /// <summary>Ends play where it is; nothing later on the timeline happens. Raises <see cref="Stopped"/> if it was playing.</summary>
    public void Stop()
    {
        if (_state == PlayState.Stopped) return;
        _state = PlayState.Stopped;
        if (_audio is { IsDestroyed: false }) _audio.Stop();
        Stopped?.Invoke(this);
    }

    /// <summary>Puts every target where the timeline has it at <paramref name="time"/>; sounds and signals before it are passed over.</summary>
    public void Evaluate(float time)
    {
        if (Asset is null) return;
        Prepare();
        _time = float.IsFinite(time) ? Math.Clamp(time, 0f, Duration) : 0f;
        _cursor = _time;
        Sample(_time);
    }

    /// <summary>Moves play on by <paramref name="seconds"/>, as one frame would.</summary>
    public void Advance(float seconds)
    {
        if (_state != PlayState.Playing || !(seconds >= 0f)) return;
        Step(seconds);
    }

    protected internal override void OnUpdate()
    {
        if (_state == PlayState.Playing) Step(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    protected internal override void OnDisabled()
    {
        if (_state == PlayState.Playing) _state = PlayState.Paused;
    }

    protected internal override void OnEnabled()
    {
        if (_state == PlayState.Paused) _state = PlayState.Playing;
    }

    private void Step(float dt)
    {
        var length = Duration;
        var end = MathF.Min(_time + dt, length);
        _time = end;
        Sample(end);
        Fire(_cursor, end);
        _cursor = end;
        // A handler may have stopped play, or sampled elsewhere.
        if (_state == PlayState.Playing && _time >= length) Stop();
    }

    // Everything in (from, to]: sounds first, then signals, in time order within each track.
    private void Fire(float from, float to)
    {
        foreach (var t in _tracks)
        {
            if (_state == PlayState.Stopped) return;
            if (t.Track.kind == TrackKind.Audio)
                foreach (var s in t.Track.sounds)
                    if (s.time > from && s.time <= to) PlaySound(s);
        }
        foreach (var t in _tracks)
        {
            if (t.Track.kind != TrackKind.Signal) continue;
            foreach (var m in t.Track.markers)
            {
                if (_state == PlayState.Stopped) return;
                if (m.time > from && m.time <= to) SignalFired?.Invoke(this, m);
            }
        }
    }

    private void PlaySound(SoundCue cue)
    {
        var clip = Assets.Load<AudioClip>(cue.clip);
        if (clip is null) return;
        _audio ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        _audio.OutputGroup = AudioOutput ?? _audio.OutputGroup;
        _audio.Pitch = cue.pitch;
        _audio.PlayOneShot(clip, cue.volume);
    }

    private void Sample(float time)
    {
        foreach (var t in _tracks)
        {
            if (t.Target is not { IsDestroyed: false } target) continue;
            switch (t.Track.kind)
            {
                case TrackKind.Activation:
                    var on = false;
                    foreach (var s in t.Track.spans)
                        if (time >= s.start && time < s.end) { on = true; break; }
                    // The last instant of the timeline belongs to a span that reaches it.
                    if (!on && time >= Duration)
                        foreach (var s in t.Track.spans)
                            if (s.end >= Duration && time >= s.start) { on = true; break; }
                    if (target.ActiveSelf != on) target.SetActive(on);
                    break;
                case TrackKind.Transform:
                case TrackKind.Camera:
                    t.SampleTransform(target.Transform, time);
                    break;
                case TrackKind.Animator:
                    t.SampleAnimators(time);
                    break;
            }
        }
    }

    private void Prepare()
    {
        if (Asset is null) { _tracks = []; _prepared = null; return; }
        if (ReferenceEquals(_prepared, Asset) && Array.TrueForAll(_tracks, t => t.Target is null || !t.Target.IsDestroyed)) return;
        _prepared = Asset;
        var root = BindingRoot ?? Transform;
        _tracks = new TrackRuntime[Asset.tracks.Length];
        for (var i = 0; i < _tracks.Length; i++)
        {
            var track = Asset.tracks[i];
            _tracks[i] = new TrackRuntime(track, Resolve(track, root));
        }
    }

    private SceneObject? Resolve(TimelineTrack track, Transform root)
    {
        if (track.kind is TrackKind.Audio or TrackKind.Signal) return SceneObject;
        if (string.IsNullOrEmpty(track.target))
            return track.kind == TrackKind.Camera ? Camera.Main?.SceneObject : null;
        if (_bindings.TryGetValue(track.target, out var bound)) return bound;
        var found = FindPath(root, track.target);
        if (found is null && SceneObject.Find(track.target.Split('/')[0]) is { } top)
            found = track.target.Contains('/') ? FindPath(top.Transform, track.target[(track.target.IndexOf('/') + 1)..]) : top.Transform;
        if (found is null) Log.Warning($"Timeline {Asset?.Source}: no object \"{track.target}\" under {root.SceneObject.Name}; its {track.kind} track does nothing.");
        return found?.SceneObject;
    }

    private static Transform? FindPath(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/'))
        {
            t = FindChild(t, part);
            if (t is null) return null;
        }
        return t;
    }

    private static Transform? FindChild(Transform t, string name)
    {
        var direct = t.Find(name);
        if (direct is not null) return direct;
        // Designers name the object, not its place in a model's hierarchy.
        foreach (var c in t.Children)
            if (FindChild(c, name) is { } deep) return deep;
        return null;
    }

    /// <summary>A track with its target and curves, built once when play starts so sampling allocates nothing.</summary>
    private sealed class TrackRuntime
    {
        public readonly TimelineTrack Track;
        public readonly SceneObject? Target;
        private readonly AnimationCurve[]? _position, _rotation, _lookAt;
        private readonly AnimationCurve? _fov;
        private readonly Camera? _camera;
        private readonly Animator[] _animators = [];

        public TrackRuntime(TimelineTrack track, SceneObject? target)
        {
            Track = track;
            Target = target;
            if (track.kind is TrackKind.Transform or TrackKind.Camera)
            {
                _position = Curves(track, k => k.position, track.curve);
                _rotation = Curves(track, k => k.rotation, track.curve);
                _lookAt = Curves(track, k => k.lookAt, track.curve);
                var fovKeys = track.keys.Where(k => k.fov is not null).Select(k => (k.time, k.fov!.Value)).ToArray();
                if (fovKeys.Length > 0) _fov = Curve(fovKeys, track.curve);
                _camera = target?.GetComponent<Camera>();
            }
            if (track.kind == TrackKind.Animator && target is not null)
                _animators = target.GetComponentsInChildren<Animator>(includeInactive: true);
        }

        public void SampleTransform(Transform t, float time)
        {
            if (_position is not null) t.Position = new Vector3(_position[0].Evaluate(time), _position[1].Evaluate(time), _position[2].Evaluate(time));
            if (_lookAt is not null)
            {
                var at = new Vector3(_lookAt[0].Evaluate(time), _lookAt[1].Evaluate(time), _lookAt[2].Evaluate(time));
                if (Vector3.DistanceSquared(at, t.Position) > 1e-8f) t.LookAt(at);
            }
            else if (_rotation is not null)
                t.Rotation = Mathx.Euler(_rotation[0].Evaluate(time), _rotation[1].Evaluate(time), _rotation[2].Evaluate(time));
            if (_fov is not null && _camera is { IsDestroyed: false }) _camera.FieldOfView = _fov.Evaluate(time);
        }

        public void SampleAnimators(float time)
        {
            // Each parameter holds the value of its latest key at or before this time.
            foreach (var a in _animators)
            {
                if (a.IsDestroyed) continue;
                foreach (var p in Track.parameters)
                    if (p.time <= time && IsLatest(p, time)) a.SetFloat(p.parameter, p.value);
            }
        }

        private bool IsLatest(AnimatorKey key, float time)
        {
            foreach (var p in Track.parameters)
                if (p.parameter == key.parameter && p.time <= time && p.time > key.time) return false;
            return true;
        }

        private static AnimationCurve[]? Curves(TimelineTrack track, Func<TransformKey, float[]?> channel, CurveMode mode)
        {
            var keys = track.keys.Where(k => channel(k) is { Length: 3 }).OrderBy(k => k.time).ToArray();
            if (keys.Length == 0) return null;
            var curves = new AnimationCurve[3];
            for (var c = 0; c < 3; c++)
                curves[c] = Curve(keys.Select(k => (k.time, channel(k)![c])).ToArray(), mode);
            return curves;
        }

        /// <summary>Smooth keys pass through every value with Catmull-Rom slopes and rest at the ends; linear keys join by straight lines.</summary>
        internal static AnimationCurve Curve((float Time, float Value)[] points, CurveMode mode)
        {
            var keys = new Keyframe[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                float inSlope, outSlope;
                if (mode == CurveMode.Linear)
                {
                    inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
                    outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
                }
                else
                {
                    inSlope = outSlope = i > 0 && i < points.Length - 1 ? Slope(points[i - 1], points[i + 1]) : 0f;
                }
                keys[i] = new Keyframe(points[i].Time, points[i].Value, inSlope, outSlope);
            }
            return new AnimationCurve(keys);
        }

        private static float Slope((float Time, float Value) a, (float Time, float Value) b)
            => b.Time > a.Time ? (b.Value - a.Value) / (b.Time - a.Time) : 0f;
    }
}
