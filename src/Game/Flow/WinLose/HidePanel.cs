using Engine;
using Engine.Tweening;
using Engine.UI;
using R3;

namespace WinLose;

/// <summary>
/// A full-screen cover that can blink the picture out and back in: it fades in over 0.5 s, holds for a
/// second, and fades out over a second. Nothing in the game plays it yet; a scene change may.
/// </summary>
public class HidePanel : Behaviour
{
    public const float FadeIn = 0.5f, Hold = 1f, FadeOut = 1f;

    [DoNotCopy] private Image? _image;
    [DoNotCopy] private Color _startColor;

    protected override void OnCreated()
    {
        _image = GetComponentInChildren<Image>(includeInactive: true);
        if (_image is not null) _startColor = _image.Color;
        SceneObject.SetActive(false);
    }

    public void Hide()
    {
        if (_image is null) return;
        var image = _image;
        Tweens.Kill(image);
        SceneObject.SetActive(true);
        image.Color = new Color(0f, 0f, 0f, 0f);
        Tweens.To(image, static i => i.Color, static (i, c) => i.Color = c, _startColor, FadeIn)
            .OnComplete(() => GameTime.After(Hold).Subscribe(_ => FadeAway(image)).AddTo(this));
    }

    private void FadeAway(Image image)
        => Tweens.To(image, static i => i.Color, static (i, c) => i.Color = c, new Color(0f, 0f, 0f, 0f), FadeOut)
            .OnComplete(() =>
            {
                image.Color = _startColor;
                SceneObject.SetActive(false);
            });
}
