using System.Globalization;
using System.Text;
using Spectre.Console;
using Spectre.Console.Rendering;

namespace App;

/// <summary>The simulator's runs as a console table, a CSV file and a PNG chart, all with the same figures.</summary>
public static class SimulationReport
{
    /// <summary>The table's headings, in order; the CSV file's header names the same columns.</summary>
    public static readonly string[] Headings =
        ["Run", "Level", "Era", "Result", "Run time (s)", "Collected", "After upgrades", "Upgrades", "Money at end", "Arena row", "Shots", "Broken"];

    public static readonly string[] CsvColumns =
        ["run", "level", "era", "result", "run_seconds", "money_collected", "money_after_upgrades", "upgrades_bought", "money_at_end", "arena_row", "shots_fired", "targets_broken"];

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The figures of one run in column order, as text.</summary>
    public static string[] Cells(RunRecord r) =>
    [
        r.Run.ToString(Invariant),
        (r.Level + 1).ToString(Invariant),
        (r.Era + 1).ToString(Invariant),
        SimulateCommand.Words(r.Result),
        r.RunSeconds.ToString("0.0", Invariant),
        r.MoneyCollected.ToString(Invariant),
        r.MoneyAfterUpgrades.ToString(Invariant),
        r.UpgradesBought.ToString(Invariant),
        r.MoneyAtEnd.ToString(Invariant),
        r.ArenaRow?.ToString(Invariant) ?? "",
        r.ShotsFired.ToString(Invariant),
        r.TargetsBroken.ToString(Invariant),
    ];

    /// <param name="boxes">Box-drawing lines and colour (a terminal); plain ASCII lines otherwise.</param>
    public static IRenderable Table(IReadOnlyList<RunRecord> runs, bool boxes)
    {
        var table = new Table().Border(boxes ? TableBorder.Rounded : TableBorder.Ascii);
        foreach (var heading in Headings) table.AddColumn(new TableColumn(Markup.Escape(heading)).RightAligned());
        table.Columns[3].LeftAligned();
        foreach (var run in runs)
        {
            var cells = Cells(run);
            var row = new IRenderable[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                row[i] = i == 3 && boxes
                    ? new Markup(run.Result == RunResult.Won ? "[green]won[/]" : $"[red]{cells[i]}[/]")
                    : new Text(cells[i]);
            table.AddRow(row);
        }
        return table;
    }

    /// <summary>One header line, then a line per run; levels and eras counted from 1 as the menu shows them.</summary>
    public static void WriteCsv(IReadOnlyList<RunRecord> runs, string path)
    {
        var text = new StringBuilder();
        text.AppendJoin(',', CsvColumns).Append('\n');
        foreach (var run in runs) text.AppendJoin(',', Cells(run)).Append('\n');
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public const int ChartWidth = 1200, ChartHeight = 700;
    // Past this many runs a label per run would overlap: the axis picks its own numbers (of runs).
    const int MaxLabelledRuns = 60;

    /// <summary>Money (collected on the run and held at its end) against the left axis, run time against the right, per run.</summary>
    public static void WriteChart(IReadOnlyList<RunRecord> runs, string path)
    {
        var plot = new ScottPlot.Plot();
        double[] x = runs.Select(r => (double)r.Run).ToArray();
        var collected = plot.Add.Scatter(x, runs.Select(r => (double)r.MoneyCollected).ToArray());
        collected.LegendText = "money collected";
        collected.LineWidth = 2;
        collected.MarkerSize = 7;
        collected.Color = ScottPlot.Color.FromHex("#d4a017");
        var held = plot.Add.Scatter(x, runs.Select(r => (double)r.MoneyAtEnd).ToArray());
        held.LegendText = "money at end";
        held.LineWidth = 2;
        held.MarkerSize = 5;
        held.Color = ScottPlot.Color.FromHex("#2e8b57");
        var time = plot.Add.Scatter(x, runs.Select(r => r.RunSeconds).ToArray());
        time.LegendText = "run time (s)";
        time.LineWidth = 2;
        time.LinePattern = ScottPlot.LinePattern.Dashed;
        time.MarkerSize = 5;
        time.Color = ScottPlot.Color.FromHex("#1f5fbf");
        time.Axes.YAxis = plot.Axes.Right;

        var lost = runs.Where(r => r.Result != RunResult.Won).ToArray();
        if (lost.Length > 0)
        {
            var marks = plot.Add.ScatterPoints(lost.Select(r => (double)r.Run).ToArray(), lost.Select(r => (double)r.MoneyCollected).ToArray());
            marks.LegendText = "lost run";
            marks.MarkerShape = ScottPlot.MarkerShape.Eks;
            marks.MarkerSize = 14;
            marks.Color = ScottPlot.Color.FromHex("#d62728");
        }

        plot.Font.Set("DejaVu Sans");
        plot.Title("Money and run time per level");
        plot.XLabel(runs.Any(r => r.Result != RunResult.Won) ? "level (a lost run and its retry each have a point)" : "level");
        plot.YLabel("money");
        plot.Axes.Right.Label.Text = "run time (s)";
        if (runs.Count <= MaxLabelledRuns)
        {
            var ticks = new ScottPlot.TickGenerators.NumericManual();
            foreach (var run in runs) ticks.AddMajor(run.Run, (run.Level + 1).ToString(Invariant));
            plot.Axes.Bottom.TickGenerator = ticks;
        }
        double money = runs.Max(r => Math.Max(r.MoneyCollected, r.MoneyAtEnd));
        double seconds = runs.Max(r => r.RunSeconds);
        // Both scales from zero, so growth reads as growth and not as the axes' choice.
        plot.Axes.SetLimitsX(0.5, Math.Max(1.5, runs[^1].Run + 0.5));
        plot.Axes.SetLimitsY(0, Math.Max(10, money * 1.15), plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(10, seconds * 1.15), plot.Axes.Right);
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(path, ChartWidth, ChartHeight);
    }
}
