/*
 * Turns the command line into a SimulationOptions, has the simulator play the nights and reports
 * the outcome. Build declares the options and hands their parsed values to Run, which checks them,
 * plays under a progress display, then prints the rows and writes the CSV and chart files asked
 * for. Progress and error messages go to standard error and the rows to standard output, so the
 * output can be piped while progress still shows. The rows arrive twice: one by one through the
 * callback that moves the progress display, and as a whole list once the run has ended.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;

namespace App.Simulation;

/// <summary>
/// <c>nightkeep simulate</c>: plays nights with a scripted player and prints one row per night. The
/// options are a list, so a new one is a line here and a field of <see cref="SimulationOptions"/>.
/// </summary>
public static class SimulateCommand
{
    public static Command Build()
    {
        var nights = new Option<int>("--nights") { Description = "How many nights to play (lost ones count too).", DefaultValueFactory = _ => 10 };
        var seed = new Option<int>("--seed") { Description = "Seed of the random numbers: the same seed gives the same table.", DefaultValueFactory = _ => 0 };
        var strategy = new Option<string>("--strategy")
        {
            Description = "How the scripted player plays: idle (never builds), sensible (farms, a barrack, walls, upgrades; rides to the fights) or greedy (coin buildings only).",
            DefaultValueFactory = _ => "sensible",
        };
        // Other names are rejected while parsing, so the exception Simulator.Run throws for an
        // unknown strategy can only reach code that calls Run directly.
        strategy.AcceptOnlyFromAmong(Strategy.Names);
        var csv = new Option<string?>("--csv") { Description = "Also write the rows to this file as comma-separated values." };
        var chart = new Option<string?>("--chart") { Description = "Draw coins, player level, wave size and the king's health by night into this PNG." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the saved progress in this folder and go on from what it holds (default: a scratch folder, deleted afterwards)." };
        // For the soak test: a row per night of class-wide handlers, live objects, the managed heap, errors and the store's figures.
        var soak = new Option<string?>("--soak-report") { Hidden = true };
        var speed = new Option<int>("--speed")
        {
            Description = "Nights at x1, x2 or x3, as the player's setting: the same seed gives the same table at every speed for a player who does not ride (idle, greedy).",
            DefaultValueFactory = _ => 1,
        };
        speed.AcceptOnlyFromAmong("1", "2", "3");

        var command = new Command("simulate", "Play nights headless with a scripted player, faster than real time, and print a row per night.")
        {
            nights, seed, strategy, csv, chart, dataDir, soak, speed,
        };
        // The arguments are positional and must follow the order of the record's parameters. Csv,
        // Chart, SoakReport and DataDir are all nullable strings, so swapping two of them would
        // still compile.
        command.SetAction(result => Run(new SimulationOptions(
            result.GetValue(nights),
            result.GetValue(seed),
            result.GetValue(strategy)!,
            result.GetValue(csv),
            result.GetValue(chart),
            result.GetValue(soak),
            result.GetValue(dataDir),
            result.GetValue(speed))));
        return command;
    }

    public static int Run(SimulationOptions o)
    {
        // The progress line divides by the number of nights, so zero must not get past here.
        if (o.Nights < 1)
        {
            Console.Error.WriteLine("--nights must be 1 or more.");
            return ExitCodes.Usage;
        }
        // Null means the option was not given and passes; an empty or blank value is refused
        // before any night is played.
        foreach (var (name, path) in new[] { ("--csv", o.Csv), ("--chart", o.Chart), ("--soak-report", o.SoakReport), ("--data-dir", o.DataDir) })
            if (path is not null && string.IsNullOrWhiteSpace(path))
            {
                Console.Error.WriteLine($"{name} needs a file name.");
                return ExitCodes.Usage;
            }

        // A run that gets stuck returns a failure code along with the nights finished before it,
        // and those rows are still printed and saved below.
        var (code, rows) = WithProgress(o, advance => Simulator.Run(o, advance));
        if (rows.Count > 0)
        {
            PrintTable(rows, o);
            // A failed write only changes the exit code: the table is already out, and the chart
            // is still tried after a failed CSV.
            if (o.Csv is not null && !Write(o.Csv, path => File.WriteAllText(path, ToCsv(rows)))) code = ExitCodes.Failure;
            if (o.Chart is not null && !Write(o.Chart, path => NightChart.Save(rows, o.Strategy, path))) code = ExitCodes.Failure;
        }
        return code;
    }

    /// <summary>
    /// Reports I/O and access errors as a message and false; any other exception passes through to
    /// the caller.
    /// </summary>
    private static bool Write(string path, Action<string> write)
    {
        try
        {
            write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Cells are joined as they are, without quoting, so a cell must not contain a comma or a line
    /// break.
    /// </summary>
    public static string ToCsv(IReadOnlyList<NightRow> rows)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine(string.Join(',', NightRow.Header));
        foreach (var row in rows) sb.AppendLine(string.Join(',', row.Cells()));
        return sb.ToString();
    }

    private static void PrintTable(IReadOnlyList<NightRow> rows, SimulationOptions o)
    {
        if (Console.IsOutputRedirected)
        {
            // Piped or captured: plain rows a script can read, the same every run of the seed.
            Console.Out.Write(ToCsv(rows));
            return;
        }
        var table = new Table().Border(TableBorder.Rounded)
            .Title($"[bold]{o.Strategy}[/], seed {o.Seed}, {rows.Count} night{(rows.Count == 1 ? "" : "s")}");
        foreach (var h in NightRow.Header) table.AddColumn(new TableColumn(h).RightAligned());
        table.Columns[^1].LeftAligned();
        foreach (var row in rows)
        {
            var cells = row.Cells().Select(Markup.Escape).ToArray();
            // Index 5 must stay the result column of NightRow. The colour tags are set after the
            // escaping, which would otherwise print them as plain text.
            cells[5] = row.Won ? "[green]won[/]" : "[red]lost[/]";
            table.AddRow(cells);
        }
        AnsiConsole.Write(table);
    }

    /// <summary>
    /// The progress bar on standard error: Spectre's live bar on a terminal; elsewhere one plain line
    /// per night, so a log of the run still shows how far it got.
    /// </summary>
    private static T WithProgress<T>(SimulationOptions o, Func<Action<NightRow>, T> run)
    {
        var done = 0;
        string Line(NightRow row) => string.Create(CultureInfo.InvariantCulture, $"{o.Strategy}: night {row.Night} {row.Result}");
        if (Console.IsErrorRedirected)
            return run(row =>
            {
                done++;
                // The bar is 30 characters wide: 3 of 7 nights gives 12.86, so 13 hashes and 17
                // dashes. It relies on at most one call per requested night, as a higher count
                // would make the dash count negative and throw.
                var filled = (int)Math.Round(30.0 * done / o.Nights);
                Console.Error.WriteLine($"[{new string('#', filled)}{new string('-', 30 - filled)}] {done}/{o.Nights} {Line(row)}");
            });
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape($"{o.Strategy}, {o.Nights} nights"), maxValue: o.Nights);
                return run(row =>
                {
                    task.Increment(1);
                    task.Description = Markup.Escape(Line(row));
                });
            });
    }
}
