using System.Numerics;
using Engine;
using Engine.UI;

namespace Rewards;

/// <summary>Stacks the shown badges of its column from the bottom up, so one boost never floats over a gap left by another.</summary>
public class BadgeStack : Behaviour
{
    public const float Height = 56f, Gap = 10f;

    protected override void OnAfterUpdate()
    {
        var y = 0f;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            var at = new Vector2(0f, y);
            if (rect.AnchoredPosition != at) rect.AnchoredPosition = at;
            y += Height + Gap;
        }
    }
}
