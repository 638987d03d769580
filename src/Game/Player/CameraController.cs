using System.Numerics;
using DSystem.Attributes;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using UI;

namespace Player;

/// <summary>
/// The camera rig: follows the king with a critically damped spring after every frame's movement,
/// and slides the camera aside while the build panel is shown so the panel does not hide the plot.
/// </summary>
[Inject]
public class CameraController : Behaviour
{
    public const float SlideSeconds = 0.5f;
    public const float BuildShadowDistance = 95f;
    public const float PlayShadowDistance = 35f;

    public static event Action? CameraReturned;

    public Transform? mainCamera;
    public Transform? target;
    public float smoothTime = 0.25f;
    public OnEnableChecker? buildPanel;
    /// <summary>Other panels that cover the king when shown (a building's pop-up); the camera stays aside while any is shown.</summary>
    public OnEnableChecker[] morePanels = [];
    public Vector3 buildOffset = new(0f, 6f, -4f);

    private Vector3 _currentVelocity;
    private Vector3 _startPos;
    private bool _follow;
    [DoNotCopy] private OnEnableChecker? _subscribed;
    [DoNotCopy] private readonly List<OnEnableChecker> _more = new();
    [DoNotCopy] private int _shown;

    /// <summary>The camera's world position when it last slid aside.</summary>
    public Vector3 StartPos => _startPos;

    internal static void RaiseCameraReturned() => CameraReturned?.Invoke();

    protected override void OnCreated()
    {
        _follow = true;
        if (buildPanel is not null)
        {
            _subscribed = buildPanel;
            buildPanel.Enabled += PanelShown;
            buildPanel.Disabled += PanelHidden;
        }
        foreach (var p in morePanels)
        {
            if (p is null) continue;
            p.Enabled += PanelShown;
            p.Disabled += PanelHidden;
            _more.Add(p);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var p in _more)
        {
            p.Enabled -= PanelShown;
            p.Disabled -= PanelHidden;
        }
        _more.Clear();
        if (_subscribed is null) return;
        _subscribed.Enabled -= PanelShown;
        _subscribed.Disabled -= PanelHidden;
        _subscribed = null;
    }

    protected override void OnAfterUpdate()
    {
        if (!_follow || target is null || target.IsDestroyed) return;
        Transform.Position = Mathx.SmoothDamp(Transform.Position, target.Position, ref _currentVelocity, smoothTime, Time.DeltaTime);
    }

    /// <summary>Snaps the rig onto its target, as at the start of a scene, so the first frame does not swoop in.</summary>
    public void SnapToTarget()
    {
        if (target is null) return;
        Transform.Position = target.Position;
        _currentVelocity = Vector3.Zero;
    }

    // Two panels shown together slide the camera once, and it returns when the last one goes.
    private void PanelShown()
    {
        if (_shown++ == 0) MoveAway();
    }

    private void PanelHidden()
    {
        if (_shown == 0) return;
        if (--_shown == 0) ReturnCamera();
    }

    public void MoveAway()
    {
        if (mainCamera is null) return;
        _startPos = mainCamera.Position;
        // A slide still running ends where it was going, so show-hide-show never drifts.
        Tweens.Complete(mainCamera, withCallbacks: false);
        mainCamera.TweenLocalMove(mainCamera.LocalPosition + buildOffset, SlideSeconds);
        RenderSettings.ShadowDistance = BuildShadowDistance;
    }

    public void ReturnCamera()
    {
        if (mainCamera is null) return;
        Tweens.Complete(mainCamera, withCallbacks: false);
        mainCamera.TweenLocalMove(mainCamera.LocalPosition - buildOffset, SlideSeconds)
            .OnComplete(() =>
            {
                RenderSettings.ShadowDistance = PlayShadowDistance;
                RaiseCameraReturned();
            });
    }
}
