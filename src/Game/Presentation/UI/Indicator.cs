using System.Globalization;
using System.Numerics;
using Coins;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Night;

namespace UI;

/// <summary>
/// A marker on the screen overlay that stands over its target while the target is on screen and
/// clings to the border, pointing at it, while it is not.
/// </summary>
public class Indicator : Behaviour
{
    public float percentX = 0.9f;
    public float percentY = 0.9f;
    public bool disableWhenTargetVisible;
    public bool rotate;
    public bool hideOnNight;
    public bool hideOnMaxCoin;
    public SceneObject? visual;
    public Label? enemyCount;

    public Vector3 screenCentre;
    public Vector3 screenBounds;

    private Camera? _main;
    private Transform? _targetPos;
    private Vector3 _targetPosVector;
    private bool useTransform;
    private int _coinMax;

    public SceneObject? TargetObject { get; private set; }

    protected override void OnFirstFrame()
    {
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        screenCentre = new Vector3(w / 2f, h / 2f, 0f);
        screenBounds = new Vector3(w / 2f * percentX, h / 2f * percentY, 0f);
        _main = Camera.Main;
    }

    public void Initialization(Vector3 target, int count, SceneObject? targetObject, int coinMax)
    {
        _targetPos = null;
        _targetPosVector = target;
        useTransform = false;
        Init(count, targetObject, coinMax);
    }

    public void Initialization(Transform target, int count, SceneObject? targetObject, int coinMax)
    {
        _targetPos = target;
        useTransform = true;
        Init(count, targetObject, coinMax);
    }

    private void Init(int count, SceneObject? targetObject, int coinMax)
    {
        TargetObject = targetObject;
        visual?.SetActive(false);
        _coinMax = coinMax;
        if (enemyCount is not null) enemyCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnUpdate()
    {
        if (hideOnNight)
        {
            var show = !NightController.IsNight;
            visual?.SetActive(show);
            if (!show) return;
        }
        if (hideOnMaxCoin)
        {
            var show = CoinData.PlayerCoinsCount >= _coinMax;
            visual?.SetActive(show);
            if (!show) return;
        }
        if (!IsAlive(_main)) _main = Camera.Main;
        if (_main is null) return;
        if (useTransform && !IsAlive(_targetPos)) return;

        var world = useTransform ? _targetPos!.Position : _targetPosVector;
        var s = _main.WorldToScreenPoint(world);
        var edge = EdgePosition(s, screenCentre, screenBounds, out var angle);
        var visible = IsOnScreen(s, Input.ScreenWidth, Input.ScreenHeight);

        Transform.Position = visible ? new Vector3(s.X, s.Y, 0f) : edge;
        if (rotate) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        if (disableWhenTargetVisible) visual?.SetActive(!visible);
    }

    /// <summary>Strictly inside the screen and in front of the camera: a point on the edge pixel is off screen.</summary>
    public static bool IsOnScreen(Vector3 s, float width, float height) => s.Z > 0f && s.X > 0f && s.X < width && s.Y > 0f && s.Y < height;

    /// <summary>
    /// Where the ray from the centre towards a screen point meets the border box, and its angle in
    /// radians. A point behind the camera comes out of the projection mirrored, so it is flipped back
    /// to point the way the target really lies.
    /// </summary>
    public static Vector3 EdgePosition(Vector3 screenPos, Vector3 centre, Vector3 bounds, out float angle)
    {
        var d = screenPos - centre;
        if (d.Z < 0f) d = -d;
        angle = MathF.Atan2(d.Y, d.X);
        // Scaling the offset until it meets the box is the same border point as walking the slope
        // to the side and clipping to the top or bottom, but it stays right for a target straight
        // above or below, where the slope is infinite and its sign unreliable.
        var ax = MathF.Abs(d.X);
        var ay = MathF.Abs(d.Y);
        float x, y;
        if (ax <= 0f && ay <= 0f)
        {
            x = -bounds.X;
            y = 0f;
        }
        else
        {
            var scale = MathF.Min(ax > 0f ? bounds.X / ax : float.PositiveInfinity, ay > 0f ? bounds.Y / ay : float.PositiveInfinity);
            x = d.X * scale;
            y = d.Y * scale;
        }
        return new Vector3(x, y, 0f) + centre;
    }
}
