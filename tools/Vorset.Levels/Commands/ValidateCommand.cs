using Vorset.Content;

namespace Vorset.Levels.Commands;

/// <summary>
/// validate [PATH]: checks a content folder or one level, map or colour-scheme file (default: the repository's
/// content/) and prints each fault as "file: field: reason". For a folder it also refuses two levels that are the
/// same puzzle turned or mirrored. Exit 0 when clean, 1 with faults, 2 on a usage error.
/// </summary>
public sealed class ValidateCommand : ICommand
{
    public string name => "validate";
    public string summary => "check every level, map and colour-scheme file: validate [PATH]";

    public const string Usage = "usage: Vorset.Levels validate [PATH]   (PATH: a content folder or one .json file)";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 1 || args.Length == 1 && args[0].StartsWith('-'))
        {
            error.WriteLine(Usage);
            return 2;
        }

        string? path = args.Length == 1 ? args[0] : ContentLoader.FindContentDirectory([], AppContext.BaseDirectory, out _);
        if (path is null)
        {
            error.WriteLine("no content folder found; give its path");
            error.WriteLine(Usage);
            return 2;
        }

        ContentLoadResult result;
        if (File.Exists(path))
            result = ContentLoader.LoadFile(path);
        else if (Directory.Exists(path))
            result = ContentLoader.Load(path);
        else
        {
            error.WriteLine($"{path}: no such file or folder");
            error.WriteLine(Usage);
            return 2;
        }

        var faults = result.errors.ToList();
        if (Directory.Exists(path))
            LevelSymmetry.ReportDuplicates(result.content.allLevels, result.content.levelFiles, faults);
        foreach (var fault in faults)
            output.WriteLine(fault.ToString());
        if (faults.Count > 0)
            return 1;
        var c = result.content;
        output.WriteLine(c.maps.Count > 0
            ? $"ok: {c.allLevels.Count} levels ({c.mapLevels.Count} on {c.maps.Count} maps), {c.colorSchemes.Count} colour schemes"
            : $"ok: {c.levels.Count} levels, {c.colorSchemes.Count} colour schemes");
        return 0;
    }
}
