/*
 * Turns the rows of a simulated run into one PNG. Save copies each measure into an array parallel
 * to the night numbers, then draws every array in its own plot, so one index picks the same night
 * in all of them. No state is kept between calls.
 */
using ScottPlot;

namespace App.Simulation;

/// <summary>Coins, player level, wave size and the king's health by night, one panel each, sharing the nights along the bottom.</summary>
public static class NightChart
{
    /// <summary>
    /// Pixels for the whole image, so the four panels share the height.
    /// </summary>
    public const int Width = 900, Height = 1000;

    public static void Save(IReadOnlyList<NightRow> rows, string strategy, string path)
    {
        var nights = rows.Select(r => (double)r.Played).ToArray();
        (string title, double[] values, Color color)[] series =
        [
            ("coins (balance after the night)", rows.Select(r => (double)r.Coins).ToArray(), Colors.DarkGoldenRod),
            ("player level", rows.Select(r => (double)r.PlayerLevel).ToArray(), Colors.SteelBlue),
            ("wave size", rows.Select(r => (double)r.WaveSize).ToArray(), Colors.FireBrick),
            ("king's health left", rows.Select(r => (double)r.KingHealth).ToArray(), Colors.SeaGreen),
        ];
        var multiplot = new Multiplot();
        multiplot.AddPlots(series.Length);
        for (var i = 0; i < series.Length; i++)
        {
            var plot = multiplot.GetPlot(i);
            var line = plot.Add.Scatter(nights, series[i].values);
            line.Color = series[i].color;
            line.LineWidth = 2;
            line.MarkerSize = 6;
            // Lost nights stand out on every panel.
            var lost = rows.Select((r, k) => (r, k)).Where(x => !x.r.Won).ToArray();
            if (lost.Length > 0)
            {
                // k is the row's index, which puts each cross exactly on the line's own point.
                var marks = plot.Add.ScatterPoints(lost.Select(x => nights[x.k]).ToArray(), lost.Select(x => series[i].values[x.k]).ToArray());
                marks.Color = Colors.Red;
                marks.MarkerShape = MarkerShape.Eks;
                marks.MarkerSize = 12;
            }
            plot.Title(i == 0 ? $"{strategy}: {series[i].title}  (x: a lost night)" : series[i].title);
            plot.Axes.Bottom.Label.Text = i == series.Length - 1 ? "night played" : "";
            // Expects nights numbered from 1: three rows give 0.5 to 3.5, half a night of margin.
            // With no rows the maximum still gives 1.5, so the range never has zero width.
            plot.Axes.SetLimitsX(0.5, Math.Max(1.5, nights.Length + 0.5));
        }
        multiplot.SavePng(path, Width, Height);
    }
}
