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
        ["Run", "Player", "Level", "Era", "Result", "Try", "Run time (s)", "Collected", "After upgrades", "Upgrades", "Money at end",
         "Arena row", "Shots", "Broken", "Shots/s", "Damage", "Range"];

    public static readonly string[] CsvColumns =
        ["run", "player", "level", "era", "result", "try", "run_seconds", "money_collected", "money_after_upgrades", "upgrades_bought",
         "money_at_end", "arena_row", "shots_fired", "targets_broken", "shots_per_second", "damage", "range"];

    const int ResultColumn = 4;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The figures of one run in column order, as text.</summary>
    public static string[] Cells(RunRecord r) =>
    [
        r.Run.ToString(Invariant),
        r.Player,
        (r.Level + 1).ToString(Invariant),
        (r.Era + 1).ToString(Invariant),
        SimulateCommand.Words(r.Result),
        r.Try.ToString(Invariant),
        r.RunSeconds.ToString("0.0", Invariant),
        r.MoneyCollected.ToString(Invariant),
        r.MoneyAfterUpgrades.ToString(Invariant),
        r.UpgradesBought.ToString(Invariant),
        r.MoneyAtEnd.ToString(Invariant),
        r.ArenaRow?.ToString(Invariant) ?? "",
        r.ShotsFired.ToString(Invariant),
        r.TargetsBroken.ToString(Invariant),
        r.ShotsPerSecond.ToString("0.00", Invariant),
        r.Damage.ToString("0.##", Invariant),
        r.Range.ToString("0.#", Invariant),
    ];

    /// <param name="boxes">Box-drawing lines and colour (a terminal); plain ASCII lines otherwise.</param>
    public static IRenderable Table(IReadOnlyList<RunRecord> runs, bool boxes)
    {
        var table = new Table().Border(boxes ? TableBorder.Rounded : TableBorder.Ascii);
        foreach (var heading in Headings) table.AddColumn(new TableColumn(Markup.Escape(heading)).RightAligned());
        table.Columns[1].LeftAligned();
        table.Columns[ResultColumn].LeftAligned();
        foreach (var run in runs)
        {
            var cells = Cells(run);
            var row = new IRenderable[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                row[i] = i == ResultColumn && boxes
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

    public const int ChartWidth = 1200, ChartHeight = 1400;

    /// <summary>Each kind of player's colour in the chart.</summary>
    public static ScottPlot.Color PlayerColor(string player) => ScottPlot.Color.FromHex(player switch
    {
        "new" => "#d4a017",
        "frugal" => "#2e8b57",
        _ => "#1f5fbf",
    });

    /// <summary>
    /// Four panels against the level, a line per kind of player: the arena row reached, the tries
    /// the level took (a lost try is a cross), the money collected on the won run and held after
    /// it, and the weapon's damage a second as the level was won.
    /// </summary>
    public static void WriteChart(IReadOnlyList<RunRecord> runs, string path)
    {
        var (rows, tries, money, power) = (new ScottPlot.Plot(), new ScottPlot.Plot(), new ScottPlot.Plot(), new ScottPlot.Plot());
        var players = runs.Select(r => r.Player).Distinct().ToArray();
        foreach (var player in players)
        {
            var color = PlayerColor(player);
            var won = runs.Where(r => r.Player == player && r.Result == RunResult.Won).ToArray();
            double[] x = won.Select(r => r.Level + 1.0).ToArray();
            Line(rows, x, won.Select(r => (double)(r.ArenaRow ?? 0)).ToArray(), color, player, dashed: false);
            Line(tries, x, won.Select(r => (double)r.Try).ToArray(), color, player, dashed: false);
            Line(money, x, won.Select(r => (double)r.MoneyCollected).ToArray(), color, player + " collected", dashed: false);
            Line(money, x, won.Select(r => (double)r.MoneyAtEnd).ToArray(), color, player + " at end", dashed: true);
            Line(power, x, won.Select(r => (double)(r.ShotsPerSecond * r.Damage)).ToArray(), color, player, dashed: false);
            var lost = runs.Where(r => r.Player == player && r.Result != RunResult.Won).ToArray();
            if (lost.Length > 0)
            {
                var marks = tries.Add.ScatterPoints(lost.Select(r => r.Level + 1.0).ToArray(), lost.Select(r => (double)r.Try).ToArray());
                marks.LegendText = player + " lost try";
                marks.MarkerShape = ScottPlot.MarkerShape.Eks;
                marks.MarkerSize = 12;
                marks.Color = color;
            }
        }
        int levels = runs.Max(r => r.Level) + 1;
        (ScottPlot.Plot Plot, string Title, string Y, double Max)[] panels =
        [
            (rows, "Arena row reached per level", "arena row", runs.Max(r => r.ArenaRow ?? 0) + 1),
            (tries, "Tries per level (a cross: a lost try)", "tries", runs.Max(r => r.Try) + 0.5),
            (money, "Money per level: collected (solid) and held after the run (dashed)", "money", runs.Max(r => Math.Max(r.MoneyCollected, r.MoneyAtEnd)) * 1.15),
            (power, "Damage a second at the level's end", "damage / s", runs.Max(r => r.ShotsPerSecond * r.Damage) * 1.15),
        ];
        foreach (var (plot, title, y, max) in panels)
        {
            plot.Font.Set("DejaVu Sans");
            plot.Title(title);
            plot.XLabel("level");
            plot.YLabel(y);
            // Every scale from zero, so growth reads as growth and not as the axes' choice.
            plot.Axes.SetLimitsX(0.5, Math.Max(1.5, levels + 0.5));
            plot.Axes.SetLimitsY(0, Math.Max(1, max));
            if (levels <= MaxLabelledLevels)
            {
                var ticks = new ScottPlot.TickGenerators.NumericManual();
                for (int l = 1; l <= levels; l++) ticks.AddMajor(l, l.ToString(Invariant));
                plot.Axes.Bottom.TickGenerator = ticks;
            }
            plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        }
        // The panels one above the other in one picture.
        int height = ChartHeight / panels.Length;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(ChartWidth, ChartHeight));
        surface.Canvas.Clear(SkiaSharp.SKColors.White);
        for (int i = 0; i < panels.Length; i++)
        {
            using var panel = SkiaSharp.SKBitmap.Decode(panels[i].Plot.GetImageBytes(ChartWidth, height, ScottPlot.ImageFormat.Png));
            surface.Canvas.DrawBitmap(panel, 0, i * height);
        }
        using var image = surface.Snapshot();
        using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        png.SaveTo(file);
    }

    // Past this many levels a label per level would overlap: the axis picks its own numbers.
    const int MaxLabelledLevels = 60;

    static void Line(ScottPlot.Plot plot, double[] x, double[] y, ScottPlot.Color color, string label, bool dashed)
    {
        var line = plot.Add.Scatter(x, y);
        line.LegendText = label;
        line.LineWidth = 2;
        line.MarkerSize = dashed ? 4 : 6;
        line.Color = color;
        if (dashed) line.LinePattern = ScottPlot.LinePattern.Dashed;
    }
}
