using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Units.Enemies.EnemySpawn;

namespace Night;

/// <summary>
/// The wave banner: slides in from the left when a wave comes out ("WAVE" and the night's number,
/// a skull on a boss night) and slides out to the right when the night ends.
/// </summary>
public class NightUI : Behaviour
{
    public const float OffLeft = -2000f, OffRight = 2000f;
    public const float ShowDelay = 0.3f, SlideSeconds = 0.5f;
    public const string Prefix = "WAVE ";

    public Label? text;
    public SceneObject? skullIcon;
    /// <summary>How far the text moves right to make room for the skull; without it, it stays centred.</summary>
    public float skullRoom;

    protected override void OnCreated()
    {
        EnemySpawner.SpawnStarted += Show;
        NightController.NightEnded += Hide;
    }

    protected override void OnDestroyed()
    {
        EnemySpawner.SpawnStarted -= Show;
        NightController.NightEnded -= Hide;
    }

    public void Show(bool isBoss, Transform spawnPos)
    {
        if (text is not null) text.Text = Prefix + NightData.NightCount.ToString(CultureInfo.InvariantCulture);
        if (IsAlive(skullIcon)) skullIcon!.SetActive(isBoss);
        if (text is not null) text.RectTransform.AnchoredPosition = text.RectTransform.AnchoredPosition with { X = isBoss ? skullRoom : 0f };
        // A slide still running (a quick night) is dropped, so the banner never fights two moves.
        Transform.KillTweens();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = OffLeft };
        Transform.TweenLocalMoveX(0f, SlideSeconds).SetDelay(ShowDelay);
    }

    public void Hide()
    {
        Transform.KillTweens();
        Transform.TweenLocalMoveX(OffRight, SlideSeconds);
    }
}
