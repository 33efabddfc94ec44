/*
 * Measures how hard each level is by solving it and counting its states, then prints the figures
 * as text tables or as one JSON array. Run parses the arguments and loads the content, Rows turns
 * every placed level into a Row, and WriteTable or WriteJson prints the finished list. Both
 * writers read the same rows, in which -1 marks a figure that could not be had.
 */
using System.Globalization;
using System.Text.Json;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// <c>stats [PATH] [--json] [--max-states N]</c>: per map a table of its levels (name, grid size, mechanics, stored
/// solution length, optimal length, reachable states), so that the difficulty curve can be read at a glance.
/// Levels on no map come last under "(no map)". With --json one array of objects.
/// </summary>
public sealed class StatsCommand : ICommand
{
    public string name => "stats";
    public string summary => "difficulty table per map: stats [PATH] [--json] [--max-states N]";

    public const string Usage = "usage: stats [PATH] [--json] [--max-states N]";

    /// <summary>
    /// The cells figure goes only into the JSON; the table shows the grid text instead.
    /// </summary>
    public sealed record Row(string map, int index, string name, string grid, int cells, List<string> mechanics,
        int stored, int optimal, long states);

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? path = null;
        bool json = false;
        int maxStates = LevelSolver.defaultMaxStates;
        for (int i = 0; i < args.Length; i++)
        {
            // The number is consumed only if it parses and is above zero. Otherwise the option
            // falls through to the usage error, as it starts with a dash and so cannot be the
            // path: "--max-states 0" returns 2. A second path ends there too.
            if (args[i] == "--json")
                json = true;
            else if (args[i] == "--max-states" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out maxStates) && maxStates > 0)
                i++;
            else if (path == null && !args[i].StartsWith('-'))
                path = args[i];
            else
            {
                error.WriteLine(Usage);
                return 2;
            }
        }
        var loaded = ContentSource.Load(path, out string? failure);
        if (loaded == null)
        {
            error.WriteLine(failure);
            return 2;
        }
        // Content errors are reported but don't stop the run: the levels that loaded are still
        // listed and the exit code stays 0.
        foreach (var fault in loaded.errors)
            error.WriteLine(fault.ToString());

        var rows = Rows(loaded.content, maxStates);
        if (json)
            WriteJson(output, rows);
        else
            WriteTable(output, rows);
        return 0;
    }

    public static List<Row> Rows(GameContent content, int maxStates)
    {
        var rows = new List<Row>();
        foreach (var (map, index, level) in ContentSource.Placed(content))
        {
            var def = PuzzleBuilder.FromLevel(level);
            int optimal = -1;
            long states = -1;
            // An ArgumentException costs a level its figures, not its row. The order matters: if
            // only the count throws, the optimal length already stored is kept and states stays
            // -1.
            try
            {
                var result = LevelSolver.Solve(def, maxStates);
                optimal = result.length;
                states = StateCounter.Count(def, maxStates);
            }
            catch (ArgumentException)
            {
            }
            // A solution that ParseSteps answers with null is stored as -1, which keeps it apart
            // from one of zero steps.
            int stored = SolutionCheck.ParseSteps(level.solution)?.Length ?? -1;
            rows.Add(new Row(map, index, level.name, LevelMechanics.GridSize(level), level.Grids.Sum(g => g.cellAction.Length),
                LevelMechanics.Of(level), stored, optimal, states));
        }
        return rows;
    }

    private static void WriteTable(TextWriter output, List<Row> rows)
    {
        var inv = CultureInfo.InvariantCulture;
        // GroupBy keeps maps in the order they first appear and rows in their order within a map,
        // so the order Rows built is the order printed.
        foreach (var group in rows.GroupBy(r => r.map))
        {
            output.WriteLine(group.Key.Length > 0 ? $"map {group.Key}" : "(no map)");
            // The minimums are the lengths of the headings "name" and "mechanics". With names of 3
            // and 12 characters the column is 12 wide; with only the 3 it is 4.
            int nameWidth = Math.Max(4, group.Max(r => r.name.Length));
            int mechWidth = Math.Max(9, group.Max(r => string.Join(",", r.mechanics).Length));
            output.WriteLine($"  {"#",2}  {"name".PadRight(nameWidth)}  {"grid",-6}  {"mechanics".PadRight(mechWidth)}  {"stored",6}  {"optimal",7}  {"states",9}");
            foreach (var r in group)
                output.WriteLine($"  {r.index,2}  {r.name.PadRight(nameWidth)}  {r.grid,-6}  {string.Join(",", r.mechanics).PadRight(mechWidth)}  {r.stored,6}  {Show(r.optimal),7}  {(r.states < 0 ? "many" : r.states.ToString(inv)),9}");
            output.WriteLine();
        }
    }

    private static string Show(int optimal) => optimal < 0 ? "-" : optimal.ToString(CultureInfo.InvariantCulture);

    private static void WriteJson(TextWriter output, List<Row> rows)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer before the stream is read, which flushes its
        // buffered JSON; reading earlier could lose the end of the array.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString("map", r.map);
                w.WriteNumber("index", r.index);
                w.WriteString("name", r.name);
                w.WriteNumber("cells", r.cells);
                w.WriteString("grid", r.grid);
                w.WriteStartArray("mechanics");
                foreach (string m in r.mechanics)
                    w.WriteStringValue(m);
                w.WriteEndArray();
                // Negative figures are written as plain -1 here, where the table shows "-" or
                // "many", so a reader of the JSON must test for them.
                w.WriteNumber("stored", r.stored);
                w.WriteNumber("optimal", r.optimal);
                w.WriteNumber("states", r.states);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
