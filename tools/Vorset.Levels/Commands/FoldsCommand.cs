using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Levels.Commands;

/// <summary>
/// folds [--check] [--content DIR] [LEVEL...]: derives the fold order (<c>gridAnimation</c>) of every grid of the
/// named levels (default: every level of the content, the maps' levels included; a folder given without
/// --content is the content folder) and writes it into the level
/// files, changing nothing else in them. With <c>--check</c> it writes nothing and names each grid whose stored
/// order differs from the derived one. Exit 0 when every order is (now) as derived, 1 when one differs (with
/// --check) or a grid cannot fold (its cells do not hang together), 2 on a usage or content error.
/// </summary>
public sealed class FoldsCommand : ICommand
{
    public string name => "folds";
    public string summary => "derive each grid's fold order into its level file: folds [--check] [--content DIR] [LEVEL...]";

    public const string Usage = "usage: Vorset.Levels folds [--check] [--content DIR | DIR] [LEVEL...]   (LEVEL: a level name; default every level)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool check = false;
        string? folder = null;
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check")
                check = true;
            else if (args[i] == "--content" && i + 1 < args.Length && !args[i + 1].StartsWith('-'))
                folder = args[++i];
            else if (args[i].StartsWith('-'))
            {
                error.WriteLine(args[i] == "--content" ? "--content needs a folder" : $"unknown option \"{args[i]}\"");
                error.WriteLine(Usage);
                return 2;
            }
            else if (Directory.Exists(args[i]) && folder is null)
                folder = args[i]; // "folds --check content", as validate takes its folder
            else
                names.Add(args[i].EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? Path.GetFileNameWithoutExtension(args[i]) : args[i]);
        }

        folder ??= ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _);
        if (folder is null || !Directory.Exists(folder))
        {
            error.WriteLine(folder is null ? "no content folder found; give it with --content" : $"{folder}: no such folder");
            error.WriteLine(Usage);
            return 2;
        }
        // Other faults (a missing fold order among them) are the validator's business; only files that could not
        // be read at all stop this command.
        var result = ContentLoader.Load(folder, allowSolvedAtStart: true);
        var content = result.content;
        var unread = result.errors
            .Where(e => e.file.StartsWith(ContentLoader.LevelsFolder + "/", StringComparison.Ordinal)
                        && Path.GetFileName(e.file) != ContentLoader.OrderFile
                        && !content.allLevels.Any(l => content.FileOf(l) == e.file))
            .ToList();
        foreach (var e in unread)
            error.WriteLine(e.ToString());
        if (unread.Count > 0)
            return 2;

        var levels = new List<LevelStructure>();
        foreach (string wanted in names)
        {
            var level = content.FindLevel(wanted);
            if (level is null)
            {
                error.WriteLine($"level \"{wanted}\" not found in {content.directory}");
                return 2;
            }
            levels.Add(level);
        }
        if (names.Count == 0)
            levels.AddRange(content.allLevels);

        int differing = 0, written = 0, broken = 0, grids = 0;
        foreach (var level in levels)
        {
            string file = content.FileOf(level);
            var pairs = new List<(GridAnimationStructure? stored, GridAnimationStructure derived)>();
            bool changed = false, ok = true;
            for (int g = 0; g < level.Grids.Count; g++)
            {
                var grid = level.Grids[g];
                string field = (level.multiLevels.Length > 0 ? $"multiLevels[{g}]." : "") + "gridAnimation";
                if (!GridAnimStructureGenerator.TryBuildForGrid(grid, out var derived, out string? why))
                {
                    output.WriteLine($"{file}: {field}: cannot be derived: {why}");
                    ok = false;
                    continue;
                }
                grids++;
                var stored = grid.gridAnimation;
                pairs.Add((stored, derived!));
                if (GridAnimStructureGenerator.SameFoldOrder(stored, derived!))
                    continue;
                changed = true;
                if (check)
                    output.WriteLine(stored is null
                        ? $"{file}: {field}: missing; derived: {Describe(derived!)}"
                        : $"{file}: {field}: differs from the derived fold order; stored: {Describe(stored)}; derived: {Describe(derived!)}");
            }
            if (!ok)
            {
                broken++;
                continue;
            }
            if (!changed)
                continue;
            differing++;
            if (check)
                continue;
            if (!Write(Path.Combine(content.directory, file), pairs, out string? failure))
            {
                output.WriteLine($"{file}: not written: {failure}");
                broken++;
                continue;
            }
            written++;
            output.WriteLine($"{file}: fold order written");
        }

        if (check)
            output.WriteLine(differing == 0 && broken == 0
                ? $"ok: the fold orders of {levels.Count} levels ({grids} grids) are as derived"
                : $"{differing} of {levels.Count} levels differ from the derived fold orders" + (broken > 0 ? $", {broken} cannot fold" : ""));
        else
            output.WriteLine($"{written} of {levels.Count} levels written, {levels.Count - written - broken} already as derived"
                             + (broken > 0 ? $", {broken} not written" : ""));
        return broken > 0 || check && differing > 0 ? 1 : 0;
    }

    /// <summary>"8 left, 6 top, 4 (index cell)": each cell with the side it folds onto, in fold order.</summary>
    public static string Describe(GridAnimationStructure record)
    {
        var cells = record.cellAnimations ?? [];
        return string.Join(", ", cells.Select((c, i) => c is null ? "null"
            : i == cells.Length - 1 ? $"{c.cellIndex} (index cell)"
            : c.animDirrection is >= 0 and <= 3 ? $"{c.cellIndex} {(Side)c.animDirrection}"
            : $"{c.cellIndex} side {c.animDirrection}"));
    }

    /// <summary>
    /// Sets the orders in the file and writes it through a temporary file, but only after reading the new text
    /// back: it must hold the derived orders and be the same level in every other field.
    /// </summary>
    private static bool Write(string path, List<(GridAnimationStructure? stored, GridAnimationStructure derived)> pairs, out string? failure)
    {
        byte[] before = File.ReadAllBytes(path);
        byte[]? after = LevelFileEditor.SetFoldOrders(before, pairs, out failure);
        if (after is null)
            return false;
        var errors = new List<ContentError>();
        var old = ContentReader.TryRead<LevelStructure>(before, path, errors);
        var now = ContentReader.TryRead<LevelStructure>(after, path, errors);
        if (old is null || now is null || now.Grids.Count != pairs.Count)
        {
            failure = "the edited text does not read back" + (errors.Count > 0 ? ": " + errors[0].message : "");
            return false;
        }
        for (int g = 0; g < pairs.Count; g++)
        {
            var record = now.Grids[g].gridAnimation;
            var was = old.Grids[g].gridAnimation;
            if (!GridAnimStructureGenerator.SameFoldOrder(record, pairs[g].derived)
                || was is not null && !SameAuthoredParts(was, record!))
            {
                failure = "the edited text does not hold the derived fold order";
                return false;
            }
            old.Grids[g].gridAnimation = now.Grids[g].gridAnimation = null;
        }
        if (ContentJson.Serialize(old) != ContentJson.Serialize(now))
        {
            failure = "the edit would change more than the fold orders";
            return false;
        }
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, after);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private static bool SameAuthoredParts(GridAnimationStructure a, GridAnimationStructure b) =>
        a.animInSeries == b.animInSeries && a.description == b.description
        && ContentJson.Serialize(a.connectAnimations ?? []) == ContentJson.Serialize(b.connectAnimations ?? []);
}
