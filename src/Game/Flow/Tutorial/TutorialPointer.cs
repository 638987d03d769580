using System.Numerics;
using Engine;
using Engine.UI;

namespace Tutorial;

/// <summary>
/// A tutorial part's hand: it follows the screen element it points at (found again when that one is
/// rebuilt or replaced) and bobs towards it; with nothing to point at it hides.
/// </summary>
public class TutorialPointer : Behaviour
{
    public const float LookAgainSeconds = 0.25f, BobPixels = 18f, AbovePixels = 45f;

    /// <summary>Finds what to point at; null while there is nothing.</summary>
    [DoNotCopy] public Func<Transform?>? target;
    /// <summary>A fixed point of the window (0..1 across and down) when there is no target.</summary>
    public Vector2? screenPoint;
    public Transform? hand;

    [DoNotCopy] private Transform? _found;
    [DoNotCopy] private float _lookAgain;

    protected override void OnAfterUpdate()
    {
        if (hand is null) return;
        Vector2 at;
        // Content counts down from the top; the screen's pixels count up from the bottom.
        if (screenPoint is { } p) at = new Vector2(p.X * Input.ScreenWidth, (1f - p.Y) * Input.ScreenHeight);
        else
        {
            _lookAgain -= Time.UnscaledDeltaTime;
            if (_found is null || !IsAlive(_found) || !_found.SceneObject.ActiveInHierarchy || _lookAgain <= 0f)
            {
                _found = target?.Invoke();
                _lookAgain = LookAgainSeconds;
            }
            var shown = _found is not null && IsAlive(_found) && _found.SceneObject.ActiveInHierarchy;
            if (hand.SceneObject.ActiveSelf != shown) hand.SceneObject.SetActive(shown);
            if (!shown) return;
            // The top middle of what it points at, whatever that element's pivot.
            var rect = RectTransform.Of(_found!.SceneObject).ScreenRect;
            at = new Vector2(rect.Center.X, rect.YMax);
        }
        var bob = (MathF.Sin(Time.UnscaledTime * 6f) + 1f) * 0.5f * BobPixels;
        // Above its target, pointing down at it, so the hand never hides what it points at and
        // targets along the bottom edge (the tabs) still have room for it.
        hand.Position = new Vector3(at.X, at.Y + AbovePixels + bob, 0f);
    }
}
