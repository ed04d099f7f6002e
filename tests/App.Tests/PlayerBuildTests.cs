namespace App.Tests;

public class PlayerBuildTests
{
    // The balance simulator's chart and table libraries: 12 MB a player never uses.
    static readonly string[] ToolLibraries = ["ScottPlot", "SkiaSharp", "HarfBuzzSharp", "Spectre.Console"];

    [Fact]
    public void The_game_depends_on_no_library_of_the_balance_simulator()
    {
        // The game's own dependency list, as its build wrote it beside the tests.
        string deps = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "volley-road.deps.json"));
        Assert.Contains("\"Raylib-cs/", deps);
        foreach (var library in ToolLibraries)
        {
            Assert.DoesNotContain($"\"{library}/", deps);
            Assert.DoesNotContain(typeof(AppMain).Assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith(library, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_game_has_no_simulate_command()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, AppMain.Run(["simulate", "--levels", "1"], new StringWriter(), stderr));
        Assert.Equal("volley-road: unexpected argument 'simulate' (see --help)", stderr.ToString().TrimEnd());
    }
}
