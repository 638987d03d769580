using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Units;

/// <summary>
/// The short motions of a unit's model and bar: turning to face, the squash of a hit, the hit flash
/// and the two fills of the health bar. A fight starts thousands of these a second, so they are
/// stepped here from plain fields instead of being made as tweens: nothing is allocated per hit.
/// Each motion "completes" by jumping to its end value, as a completed tween would.
/// </summary>
internal sealed class VisualMotion
{
    private static readonly MaterialPropertyBlock Scratch = new();

    private Transform? _visual;
    private Vector3 _baseScale = Vector3.One;

    private Quaternion _turnFrom, _turnTo;
    private float _turnTime = -1f, _turnLength;

    private Vector3 _punch;
    private float _punchTime = -1f, _punchLength;

    private MeshRenderer[] _renderers = [];
    private int _flashId = -1;
    private Ease _flashEase;
    private float _flashTime = -1f, _flashLength;

    private WorldBar? _bar;
    private float _fillFrom, _fillTo, _fillTime = -1f;
    private float _lagFrom, _lagTo, _lagTime;
    private bool _lagRunning;
    private const float FillSeconds = 0.2f, LagDelay = 0.2f;

    public bool Flashing => _flashTime >= 0f;

    public void Bind(Transform? visual, WorldBar? bar)
    {
        _visual = visual;
        _bar = bar;
        if (visual is not null) _baseScale = visual.LocalScale;
    }

    public void BindRenderers(MeshRenderer[] renderers, int flashId, Ease ease)
    {
        _renderers = renderers;
        _flashId = flashId;
        _flashEase = ease;
        // Each renderer's block is made here, with the unit, rather than at its first hit in a fight.
        WriteFlash(0f);
    }

    /// <summary>Ends the model's turn and squash at their end poses (the flash is not a motion of the model).</summary>
    public void CompleteVisual()
    {
        if (_visual is null) return;
        if (_turnTime >= 0f)
        {
            _visual.LocalRotation = _turnTo;
            _turnTime = -1f;
        }
        if (_punchTime >= 0f)
        {
            _visual.LocalScale = _baseScale;
            _punchTime = -1f;
        }
    }

    public void TurnLocal(Quaternion to, float seconds)
    {
        if (_visual is null) return;
        _turnFrom = _visual.LocalRotation;
        _turnTo = to;
        _turnLength = seconds;
        _turnTime = 0f;
    }

    /// <summary>A squash by <paramref name="strength"/> that swells once and settles back within <paramref name="seconds"/>.</summary>
    public void Punch(Vector3 strength, float seconds)
    {
        if (_visual is null) return;
        _punch = strength;
        _punchLength = seconds;
        _punchTime = 0f;
    }

    public void Flash(float seconds)
    {
        _flashLength = seconds;
        _flashTime = 0f;
        WriteFlash(1f);
    }

    /// <summary>The front fill ends where it was heading and slides to <paramref name="to"/>; the lag waits a moment, then follows.</summary>
    public void DropBar(float to)
    {
        if (_bar is null) return;
        if (_fillTime >= 0f) _bar.Fill = _fillTo;
        _fillFrom = _bar.Fill;
        _fillTo = to;
        _fillTime = 0f;
        _lagFrom = _bar.LagFill;
        _lagTo = to;
        _lagTime = -LagDelay;
        _lagRunning = true;
    }

    public void FillBar()
    {
        _fillTime = -1f;
        _lagRunning = false;
        if (_bar is null) return;
        _bar.Fill = 1f;
        _bar.LagFill = 1f;
    }

    public void ResetPose()
    {
        CompleteVisual();
        if (_flashTime >= 0f) WriteFlash(0f);
        _flashTime = -1f;
    }

    public void Step(float dt)
    {
        if (_visual is not null)
        {
            if (_turnTime >= 0f)
            {
                _turnTime += dt;
                var t = _turnLength <= 0f ? 1f : Math.Min(1f, _turnTime / _turnLength);
                _visual.LocalRotation = Quaternion.Slerp(_turnFrom, _turnTo, Easing.Evaluate(Ease.OutQuad, t));
                if (t >= 1f) _turnTime = -1f;
            }
            if (_punchTime >= 0f)
            {
                _punchTime += dt;
                var t = _punchLength <= 0f ? 1f : Math.Min(1f, _punchTime / _punchLength);
                _visual.LocalScale = _baseScale + _punch * MathF.Sin(MathF.PI * t);
                if (t >= 1f) _punchTime = -1f;
            }
        }
        if (_flashTime >= 0f)
        {
            _flashTime += dt;
            var t = _flashLength <= 0f ? 1f : Math.Min(1f, _flashTime / _flashLength);
            WriteFlash(1f - Easing.Evaluate(_flashEase, t));
            if (t >= 1f) _flashTime = -1f;
        }
        if (_bar is not null)
        {
            if (_fillTime >= 0f)
            {
                _fillTime += dt;
                var t = Math.Min(1f, _fillTime / FillSeconds);
                _bar.Fill = _fillFrom + (_fillTo - _fillFrom) * t;
                if (t >= 1f) _fillTime = -1f;
            }
            if (_lagRunning)
            {
                _lagTime += dt;
                if (_lagTime >= 0f)
                {
                    var t = Math.Min(1f, _lagTime / FillSeconds);
                    _bar.LagFill = _lagFrom + (_lagTo - _lagFrom) * t;
                    if (t >= 1f) _lagRunning = false;
                }
            }
        }
    }

    private void WriteFlash(float value)
    {
        if (_flashId < 0) return;
        foreach (var r in _renderers)
        {
            // A part may have been removed from the model since the renderers were collected.
            if (r is null || r.IsDestroyed) continue;
            var slots = Math.Max(1, r.Materials.Length);
            for (var slot = 0; slot < slots; slot++)
            {
                r.GetPropertyBlock(Scratch, slot);
                Scratch.SetFloat(_flashId, value);
                r.SetPropertyBlock(Scratch, slot);
            }
        }
    }
}
