using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Units.Enemies.EnemySpawn;

namespace Night;

/// <summary>
/// Over the battle button: what the coming night brings, from the spawner's own wave table. A night in
/// the table lists its kinds and counts; a night past it, whose wave is drawn only as it starts, says so
/// and gives the smallest and largest it could be. A boss night is marked with the skull. Shown and
/// hidden with the button, and filled afresh each time it comes back (the night number has moved on).
/// </summary>
public class WavePreviewUI : Behaviour
{
    public const float RowHeight = 34f, HeaderHeight = 60f, Padding = 12f;

    public EnemySpawner? spawner;
    public RectTransform? panel;
    public Label? header;
    public SceneObject? skull;
    public Label?[] rows = [];

    public static readonly Color Text = new(1f, 0.93f, 0.75f);
    public static readonly Color BossText = new(1f, 0.5f, 0.38f);

    /// <summary>What is shown now.</summary>
    public WavePreview? Shown { get; private set; }

    [DoNotCopy] private Action? _refresh;

    protected override void OnEnabled()
    {
        _refresh ??= Refresh;
        NightController.DayStarted += _refresh;
        Refresh();
    }

    protected override void OnDisabled() => NightController.DayStarted -= _refresh;

    // The injector hands the spawner its table after the scene is built; by the first frame it has it.
    protected override void OnFirstFrame() => Refresh();

    public void Refresh()
    {
        var preview = WavePreview.Of(IsAlive(spawner) ? spawner!.Settings : null, NightData.NightCount);
        Shown = preview;
        var inv = CultureInfo.InvariantCulture;
        var boss = preview.Boss == BossMark.Boss;
        var lines = new List<(string text, bool boss)>();
        string title;
        if (preview.Random)
        {
            title = boss ? "Boss night, drawn at random" : "A wave drawn at random";
            var size = preview.MinSize == preview.MaxSize ? preview.MinSize.ToString(inv) : $"{preview.MinSize.ToString(inv)} to {preview.MaxSize.ToString(inv)}";
            lines.Add(($"? kinds, {size} enemies", false));
            if (preview.Boss == BossMark.Maybe) lines.Add(("maybe a boss", true));
        }
        else
        {
            var size = preview.MinSize;
            title = (boss ? "Boss night: " : "") + (size == 1 ? "1 enemy" : size.ToString(inv) + " enemies");
            var fit = preview.Kinds.Count > rows.Length ? rows.Length - 1 : preview.Kinds.Count;
            for (var i = 0; i < fit; i++)
            {
                var k = preview.Kinds[i];
                lines.Add(($"{k.Count.ToString(inv)} \u00d7 {k.Name}", k.IsBoss));
            }
            if (fit < preview.Kinds.Count) lines.Add(($"and {(preview.Kinds.Count - fit).ToString(inv)} more kinds", false));
        }

        if (header is not null)
        {
            header.Text = title;
            header.Color = boss ? BossText : Text;
        }
        if (skull is not null && !skull.IsDestroyed) skull.SetActive(boss);
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            var on = i < lines.Count;
            row.SceneObject.SetActive(on);
            if (!on) continue;
            row.Text = lines[i].text;
            row.Color = lines[i].boss ? BossText : Text;
        }
        if (panel is not null) panel.SizeDelta = new Vector2(panel.SizeDelta.X, HeaderHeight + lines.Count * RowHeight + Padding);
    }
}
