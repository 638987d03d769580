using System.Numerics;
using Engine;
using Engine.Resources;
using Engine.Tweening;
using Engine.UI;
using R3;

namespace Coins;

/// <summary>
/// Images flying from a screen point to a UI counter, with one callback when all have landed. The
/// images are made on demand and kept, so later flights (and flights that overlap) reuse them.
/// </summary>
public class CollectingEffect : Behaviour
{
    internal const string ImageNamePrefix = "EffectImage ";

    public CollectingEffectSettings? settings;

    private readonly List<Transform> _imagesTransforms = new();

    internal IReadOnlyList<Transform> Images => _imagesTransforms;

    protected override void OnCreated()
    {
        settings ??= Assets.Load<CollectingEffectSettings>(CollectingEffectSettings.AssetName);
        if (settings is null)
            Log.Warning($"{CollectingEffectSettings.AssetName} is missing; the coin effect uses its built-in look.", this);
    }

    public void Effect(Vector2 startScreenPos, Vector3 endPoint, int count, Action? callBack, bool useGlobalPos)
        => Effect(startScreenPos, endPoint, Transform, count, callBack, useGlobalPos);

    public void Effect(Vector2 start, Vector3 end, Transform parent, int count, Action? callBack, bool useGlobalPos)
    {
        if (count <= 0) return;
        var s = settings ??= new CollectingEffectSettings();
        while (_imagesTransforms.Count < count) _imagesTransforms.Add(CreateImage(parent, s));

        var rng = World.Current.Random;
        var scatter = s.NoiseForce * 100f;
        for (var i = 0; i < count; i++)
        {
            var at = new Vector3(start + rng.InsideUnitCircle * scatter, 0f);
            var t = _imagesTransforms[i];
            if (useGlobalPos) t.Position = at;
            else t.LocalPosition = at;
        }

        var flights = new Sequence[count];
        for (var i = 0; i < count; i++)
        {
            var t = _imagesTransforms[i];
            t.LocalScale = Vector3.Zero;
            t.SceneObject.SetActive(true);
            var image = t.SceneObject;
            flights[i] = Tweens.Sequence()
                .Append(t.TweenScale(Vector3.One, s.Duration).SetEase(Ease.OutBack))
                .AppendInterval(s.Splicing * i / 10f)
                .Append(t.TweenMove(end, s.Duration))
                .OnComplete(() => image.SetActive(false));
        }

        // The watch belongs to this component: if the effect goes with its scene, the callback never runs.
        IDisposable? watch = null;
        watch = GameTime.EveryFrame().Subscribe(_ =>
        {
            foreach (var f in flights)
                if (f.IsPlaying) return;
            watch?.Dispose();
            callBack?.Invoke();
        }).AddTo(this);
    }

    private Transform CreateImage(Transform parent, CollectingEffectSettings s)
    {
        var o = new SceneObject(ImageNamePrefix + _imagesTransforms.Count);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalScale = Vector3.One;
        var rect = RectTransform.Of(o);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = s.ImageSize;
        var image = o.AddComponent<Image>();
        image.Sprite = s.CoinSprite;
        image.PreserveAspect = true;
        // Flying coins must never catch a touch meant for the buttons under them.
        image.RaycastTarget = false;
        o.SetActive(false);
        return o.Transform;
    }
}
