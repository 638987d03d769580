using System.Numerics;
using Engine;
using Engine.Resources;
using Engine.UI;
using UI;

namespace Coins;

/// <summary>Builds the experience counter of the game scene's screen canvas, with the star flights and the win payout wired to it.</summary>
public static class ExpHud
{
    public const string StarsEffectAsset = "StarsEffectSettings";

    private static readonly Color Shade = new(0.12f, 0.1f, 0.16f, 0.72f);
    private static readonly Color BarColor = new(0.42f, 0.78f, 1f);

    /// <summary>
    /// The counter sits in the top-right corner, <paramref name="margin"/> from the edges: the level
    /// in the star badge, the bar with "experience/requirement" on it. The stars' effect covers the
    /// whole canvas and is built last so the stars fly over what was built before it.
    /// </summary>
    public static ExpManager Build(Transform canvas, float margin)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = canvas.SceneObject;

        var group = UiFactory.CreateElement(root, "Experience", new Vector2(1f, 1f), new Vector2(-margin, -margin), new Vector2(470f, 110f));
        group.Pivot = new Vector2(1f, 1f);
        var (_, slider, count) = DisplayBar.Create(group.SceneObject, "ExpBar", new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(370f, 46f),
            new Vector2(0f, 0.5f), Shade, BarColor, inset: 6f, new Vector2(30f, 0f), new Vector2(300f, 46f));

        var badge = UiFactory.CreateImage(group.SceneObject, "LevelBadge", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(110f, 110f), SpriteNames.Star);
        badge.RaycastTarget = false;
        var level = UiFactory.CreateLabel(badge.SceneObject, "Level", "1", new Vector2(0.5f), new Vector2(0f, -4f), new Vector2(90f, 60f), 44f, Color.White);
        level.Bold = true;
        level.ShadowColor = new Color(0.3f, 0.18f, 0f, 0.9f);

        var manager = group.SceneObject.AddComponent<ExpManager>();
        manager.levelText = level;
        manager.starCountText = count;
        manager.starCountFormat = "{0}/{1}";
        manager.mySlider = slider;
        manager.starUITransform = badge.Transform;

        var effectRect = UiFactory.CreateElement(root, "StarEffect", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        effectRect.Stretch();
        var effectObject = effectRect.SceneObject;
        // Built switched off so the effect finds its star settings, not the coins', when it is created.
        effectObject.SetActive(false);
        var effect = effectObject.AddComponent<CollectingEffect>();
        effect.settings = Assets.Load<CollectingEffectSettings>(StarsEffectAsset) ?? StarLook();
        var spawner = effectObject.AddComponent<StarsUISpawner>();
        spawner.settings = effect;
        spawner.endPoint = badge.Transform;
        effectObject.AddComponent<GiveXp>();
        effectObject.SetActive(true);
        return manager;
    }

    private static CollectingEffectSettings StarLook()
    {
        Log.Warning($"{StarsEffectAsset} is missing; the stars fly with the built-in look.");
        return new CollectingEffectSettings { CoinSprite = SpriteLibrary.Get(SpriteNames.Star) };
    }
}
