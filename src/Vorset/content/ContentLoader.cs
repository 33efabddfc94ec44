namespace Vorset.Content;

/// <summary>
/// Reads a content folder:
/// <code>
/// colors/&lt;name&gt;.json          one ColorScheme each; the file name is the scheme's name
/// levels/&lt;name&gt;.json          one LevelStructure each; the file name is the level's asset name
/// levels/order.json           optional list of level names giving the flat level order (else: by file name, ordinal)
/// levels/&lt;folder&gt;/&lt;name&gt;.json the maps' levels, one folder per map by custom; names are unique over all folders
/// maps/&lt;name&gt;.json            one MapStructure each, naming its levels and colour schemes
/// maps/order.json             list of map names in map index order (else: by file name, ordinal)
/// </code>
/// Schemes are read first, then levels, then maps, so that names resolve against what is already loaded.
/// Loading never stops at a fault: every fault is collected.
/// </summary>
public static class ContentLoader
{
    public const string DefaultFolderName = "content";
    /// <summary>
    /// The folder names are also the first part of every fault label ("levels/a.json"), and
    /// LoadFile compares labels to pick out one file's faults. They must stay constants, since the
    /// "folder is ..." patterns need constant values.
    /// </summary>
    public const string LevelsFolder = "levels";
    public const string ColorsFolder = "colors";
    public const string MapsFolder = "maps";
    public const string OrderFile = "order.json";
    public const string ContentOption = "--content";

    /// <summary>Loads and validates a whole content folder.</summary>
    public static ContentLoadResult Load(string directory, bool allowSolvedAtStart = false)
    {
        var errors = new List<ContentError>();
        string root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
        {
            // The fault shows the folder as the caller gave it, while the content carries the full
            // path. The content is empty but not null, so callers can use the result without a
            // null check.
            errors.Add(new ContentError(directory, "$", "content folder not found"));
            return new ContentLoadResult(new GameContent(root, [], new Dictionary<string, ColorScheme>()), errors);
        }

        var schemes = LoadSchemes(root, errors);
        var levels = LoadLevels(root, schemes, allowSolvedAtStart, errors, out var mapLevels, out var levelFiles);
        // A map cell may name a flat level or one from a map's own folder, so both lists are
        // joined here. In the result they stay apart.
        var maps = LoadMaps(root, schemes, [.. levels, .. mapLevels], errors);
        return new ContentLoadResult(new GameContent(root, levels, schemes, maps, mapLevels, levelFiles), errors);
    }

    /// <summary>
    /// Loads one level or colour-scheme file. A file inside a content folder (…/levels/x.json, …/colors/x.json)
    /// is checked within that folder, so scheme names resolve, and only its own faults are reported; a file
    /// elsewhere is checked alone, without the scheme-name check.
    /// </summary>
    public static ContentLoadResult LoadFile(string path, bool allowSolvedAtStart = false)
    {
        string full = Path.GetFullPath(path);
        var errors = new List<ContentError>();
        if (!File.Exists(full))
        {
            errors.Add(new ContentError(path, "$", "file not found"));
            return new ContentLoadResult(new GameContent(full, [], new Dictionary<string, ColorScheme>()), errors);
        }
        string? folder = Path.GetFileName(Path.GetDirectoryName(full));
        // Null when the file lies directly in the root of the file system; the file is then
        // checked alone.
        string? root = Path.GetDirectoryName(Path.GetDirectoryName(full));
        // Must be spelled exactly as ReadFolder spells its labels, with a forward slash on every
        // platform, because the faults are filtered by comparing with it below.
        string file = $"{folder}/{Path.GetFileName(full)}";
        // For content/levels/forest/a.json, folder is "forest" and root ends in "levels". The
        // label becomes "levels/forest/a.json" and root moves up to content, as if the file lay
        // directly in levels/.
        if (root is not null && Path.GetFileName(root) == LevelsFolder && folder is not (LevelsFolder or ColorsFolder or MapsFolder))
        {
            // levels/<folder>/<name>.json: one of a map's levels
            file = $"{LevelsFolder}/{file}";
            root = Path.GetDirectoryName(root);
            folder = LevelsFolder;
        }
        // The pattern takes in all three folder names, and the null test applies to each of them.
        if (root is not null && folder is LevelsFolder or ColorsFolder or MapsFolder)
        {
            // The whole folder is loaded to judge one file, since its names can only be resolved
            // against the others. The content returned is that of the whole folder; only the fault
            // list is narrowed. A fault that order.json has with this file carries the label of
            // order.json and is therefore dropped.
            var all = Load(root, allowSolvedAtStart);
            return new ContentLoadResult(all.content, all.errors.Where(e => e.file == file).ToList());
        }

        string label = Path.GetFileName(full);
        byte[]? bytes = ContentFile.TryRead(full, label, errors);
        if (bytes is null)
            return new ContentLoadResult(new GameContent(Path.GetDirectoryName(full)!, [], new Dictionary<string, ColorScheme>()), errors);
        var schemes = new Dictionary<string, ColorScheme>(StringComparer.Ordinal);
        var levels = new List<LevelStructure>();
        // Read once: what the file holds is told by a field only that kind has.
        var tree = ContentReader.TryParse(bytes, label, errors);
        if (tree is null)
            return new ContentLoadResult(new GameContent(Path.GetDirectoryName(full)!, levels, schemes), errors);
        // The kinds are tried in turn, and whatever has neither field is read as a level. A scheme
        // without "background" therefore gets a level's faults, such as an unknown field
        // "cellLine".
        if (HasField(tree, "background"))
        {
            var scheme = ContentReader.TryRead<ColorScheme>(tree, label, errors);
            if (scheme is not null)
            {
                scheme.name = Path.GetFileNameWithoutExtension(full);
                ColorSchemeValidator.Validate(scheme, label, errors);
                schemes[scheme.name] = scheme;
            }
        }
        else if (HasField(tree, "matrixSize"))
        {
            var map = ContentReader.TryRead<MapStructure>(tree, label, errors);
            if (map is not null)
            {
                map.name = Path.GetFileNameWithoutExtension(full);
                MapValidator.Validate([map], [label], errors, indexed: false);
            }
        }
        else
        {
            var level = ContentReader.TryRead<LevelStructure>(tree, label, errors);
            if (level is not null)
            {
                level.name = Path.GetFileNameWithoutExtension(full);
                LevelValidator.Validate(level, label, null, allowSolvedAtStart, errors);
                levels.Add(level);
            }
        }
        return new ContentLoadResult(new GameContent(Path.GetDirectoryName(full)!, levels, schemes), errors);
    }

    /// <summary>
    /// The content folder to use: the folder after "--content" when given; otherwise "content" next to
    /// <paramref name="baseDirectory"/> (the executable's folder), or the first "content" folder with a levels/
    /// folder found walking up from it or from the working directory (running from the repository).
    /// Null with <paramref name="usageError"/> set when "--content" has no folder; null alone when none is found.
    /// </summary>
    public static string? FindContentDirectory(IReadOnlyList<string> args, string baseDirectory, out string? usageError)
    {
        usageError = null;
        for (int i = 0; i < args.Count; i++)
        {
            // The first "--content" decides: every path from here on returns.
            if (args[i] != ContentOption)
                continue;
            // An argument that starts with "--" is taken as the next option, so "--content --x" is
            // a usage error and not a folder named "--x".
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                usageError = $"{ContentOption} needs a folder";
                return null;
            }
            // Returned without checking that it exists; Load reports a missing folder as a fault.
            return Path.GetFullPath(args[i + 1]);
        }

        string besideExe = Path.Combine(baseDirectory, DefaultFolderName);
        // Next to the executable, the folder's existence is enough. The walk below also asks for
        // levels/ inside, so that some unrelated folder called "content" higher up is passed over.
        if (Directory.Exists(besideExe))
            return Path.GetFullPath(besideExe);
        foreach (string start in new[] { baseDirectory, Directory.GetCurrentDirectory() })
        {
            // Parent is null at the root of the file system, which ends the walk. The whole chain
            // above baseDirectory is tried before the working directory.
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, DefaultFolderName);
                if (Directory.Exists(Path.Combine(candidate, LevelsFolder)))
                    return candidate;
            }
        }
        return null;
    }

    private static Dictionary<string, ColorScheme> LoadSchemes(string root, List<ContentError> errors)
    {
        var schemes = new Dictionary<string, ColorScheme>(StringComparer.Ordinal);
        foreach (var (file, name, bytes) in ReadFolder(root, ColorsFolder, errors))
        {
            var scheme = ContentReader.TryRead<ColorScheme>(bytes, file, errors);
            // TryRead has already recorded why it failed, so the file is only skipped.
            if (scheme is null)
                continue;
            scheme.name = name;
            ColorSchemeValidator.Validate(scheme, file, errors);
            // Kept even when the validator found faults, so that levels and maps naming this
            // scheme do not also report it as unknown.
            schemes[name] = scheme;
        }
        return schemes;
    }

    private static List<LevelStructure> LoadLevels(string root, Dictionary<string, ColorScheme> schemes,
        bool allowSolvedAtStart, List<ContentError> errors, out List<LevelStructure> mapLevels,
        out Dictionary<LevelStructure, string> files)
    {
        var levels = new List<LevelStructure>();
        mapLevels = [];
        // Keyed by instance, so an entry is found whatever the level's fields hold.
        files = new Dictionary<LevelStructure, string>(ReferenceEqualityComparer.Instance);
        // Shared by all level folders, while ReadFolder compares names only within one. Letter
        // case is ignored, so "Turn" and "turn" in two folders collide.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // levels/ itself comes first, so a flat level keeps its name against one in a map's
        // folder. The subfolders are sorted to make the outcome the same on every machine; folders
        // nested deeper are not read.
        var folders = new List<string> { LevelsFolder };
        string levelsDir = Path.Combine(root, LevelsFolder);
        if (Directory.Exists(levelsDir))
            folders.AddRange(Directory.GetDirectories(levelsDir)
                .Select(d => $"{LevelsFolder}/{Path.GetFileName(d)}")
                .OrderBy(d => d, StringComparer.Ordinal));
        foreach (string folder in folders)
        {
            foreach (var (file, name, bytes) in ReadFolder(root, folder, errors))
            {
                if (seen.TryGetValue(name, out string? other))
                {
                    errors.Add(new ContentError(file, "$", $"level name \"{name}\" is already taken by {other}"));
                    continue;
                }
                // Taken before the file is parsed, so a file that cannot be read still holds its
                // name, and a later one with that name is reported as a duplicate.
                seen[name] = file;
                var level = ContentReader.TryRead<LevelStructure>(bytes, file, errors);
                if (level is null)
                    continue;
                level.name = name;
                LevelValidator.Validate(level, file, schemes, allowSolvedAtStart, errors);
                level.lightModeColors = Resolve(level.lightModeColors, schemes);
                level.darkModeColors = Resolve(level.darkModeColors, schemes);
                files[level] = file;
                (folder == LevelsFolder ? levels : mapLevels).Add(level);
            }
        }
        // Only the flat levels follow order.json. The maps' levels keep folder order, then
        // file-name order.
        return Order(root, LevelsFolder, levels, l => l.name, "level", errors);
    }

    private static List<MapStructure> LoadMaps(string root, Dictionary<string, ColorScheme> schemes,
        List<LevelStructure> levels, List<ContentError> errors)
    {
        var maps = new List<MapStructure>();
        var files = new Dictionary<MapStructure, string>(ReferenceEqualityComparer.Instance);
        foreach (var (file, name, bytes) in ReadFolder(root, MapsFolder, errors))
        {
            var map = ContentReader.TryRead<MapStructure>(bytes, file, errors);
            if (map is null)
                continue;
            map.name = name;
            files[map] = file;
            maps.Add(map);
        }
        // Must come before the exits are linked, because destinationMapIndex is a position in the
        // ordered list.
        maps = Order(root, MapsFolder, maps, m => m.name, "map", errors);

        var byName = new Dictionary<string, LevelStructure>(StringComparer.Ordinal);
        foreach (var level in levels)
            byName.TryAdd(level.name, level);
        // Built after ordering so that labels[m] is the file of maps[m]; the validator gets both
        // lists and relies on the same pairing.
        var labels = maps.Select(m => files[m]).ToList();
        for (int m = 0; m < maps.Count; m++)
        {
            var map = maps[m];
            string file = labels[m];
            CheckScheme(map.lightModeColors, "lightModeColors", false, schemes, file, errors);
            CheckScheme(map.darkModeColors, "darkModeColors", true, schemes, file, errors);
            map.lightModeColors = Resolve(map.lightModeColors, schemes);
            map.darkModeColors = Resolve(map.darkModeColors, schemes);
            for (int i = 0; i < map.cells.Length; i++)
            {
                var item = map.cells[i];
                // The reader keeps null entries in the list and allows a null level, so both are
                // passed over here.
                if (item?.level is null)
                    continue;
                if (byName.TryGetValue(item.level.name, out var level))
                    item.level = level;
                else
                    errors.Add(new ContentError(file, $"cells[{i}].level", $"no level named \"{item.level.name}\""));
            }
            // With three maps, indexes 0 to 2 give a record, while -1 and 3 give null without a
            // fault at this point. A map that could not be read is missing from the list and
            // shifts those after it, so the links can be relied on only when the load is clean.
            foreach (var exit in map.exits)
                if (exit is not null)
                    exit.desination = exit.destinationMapIndex >= 0 && exit.destinationMapIndex < maps.Count ? maps[exit.destinationMapIndex] : null;
        }
        // Comes last, so the validator sees the maps in their final order with levels, schemes and
        // exits linked.
        MapValidator.Validate(maps, labels, errors);
        return maps;
    }

    /// <summary>
    /// Reports at most one fault per field: no scheme, a name that is not loaded, or the wrong
    /// mode. A scheme with darkMode true named in lightModeColors gives "is a dark scheme".
    /// </summary>
    private static void CheckScheme(ColorScheme? scheme, string field, bool wantDark, Dictionary<string, ColorScheme> schemes,
        string file, List<ContentError> errors)
    {
        if (scheme is null)
        {
            errors.Add(new ContentError(file, field, $"a map has its own {(wantDark ? "dark" : "light")} colour scheme"));
            return;
        }
        if (!schemes.TryGetValue(scheme.name, out var known))
            errors.Add(new ContentError(file, field, $"unknown colour scheme \"{scheme.name}\""));
        else if (known.darkMode != wantDark)
            errors.Add(new ContentError(file, field, $"\"{scheme.name}\" is a {(known.darkMode ? "dark" : "light")} scheme"));
    }

    /// <summary>
    /// Null and unknown names come back unchanged. Reporting them is left to CheckScheme for maps
    /// and to LevelValidator for levels.
    /// </summary>
    private static ColorScheme? Resolve(ColorScheme? named, Dictionary<string, ColorScheme> schemes) =>
        named is not null && schemes.TryGetValue(named.name, out var known) ? known : named;

    /// <summary>
    /// The .json files of one folder in ordinal file-name order (order.json excepted), with faults for names that
    /// collide and for files that <see cref="ContentFile"/> refuses.
    /// </summary>
    private static List<(string file, string name, byte[] bytes)> ReadFolder(string root, string folder, List<ContentError> errors)
    {
        var result = new List<(string, string, byte[])>();
        string dir = Path.Combine(root, folder);
        // A missing folder counts as an empty one and is no fault.
        if (!Directory.Exists(dir))
            return result;
        var files = Directory.GetFiles(dir, "*.json")
            .Where(f => !(folder is LevelsFolder or MapsFolder && Path.GetFileName(f) == OrderFile))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        // Maps each name, ignoring case, to the spelling met first, which the fault quotes. Of
        // "A.json" and "a.json" on a case-sensitive file system, ordinal order puts "A" first, and
        // "a" is refused.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string path in files)
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string file = $"{folder}/{Path.GetFileName(path)}";
            if (seen.TryGetValue(name, out string? other))
            {
                errors.Add(new ContentError(file, "$", $"name \"{name}\" differs from \"{other}\" only in letter case"));
                continue;
            }
            seen[name] = name;
            // A bad name is reported but the file is still read, so the faults of its content come
            // out in the same run. A file called just ".json" has an empty name.
            if (name.Length == 0 || name.Any(char.IsWhiteSpace))
                errors.Add(new ContentError(file, "$", "a content name has no spaces and is not empty"));
            if (ContentFile.TryRead(path, file, errors) is { } bytes)
                result.Add((file, name, bytes));
        }
        return result;
    }

    /// <summary>Applies levels/order.json (maps/order.json) when present: it must name every level (map) exactly once.</summary>
    private static List<T> Order<T>(string root, string folder, List<T> levels, Func<T, string> nameOf, string kind,
        List<ContentError> errors) where T : class
    {
        string path = Path.Combine(root, folder, OrderFile);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
            return levels; // no list (a link that leads nowhere is a fault, below)
        string file = $"{folder}/{OrderFile}";
        byte[]? bytes = ContentFile.TryRead(path, file, errors);
        string[]? names = bytes is null ? null : ContentReader.TryRead<string[]>(bytes, file, errors);
        // A list that cannot be read has its fault recorded already; the items then keep their
        // file-name order.
        if (names is null)
            return levels;

        // ToDictionary throws on a repeated key, so the names must be unique here. ReadFolder
        // ensures that for maps, and the name check in LoadLevels for levels.
        var byName = levels.ToDictionary(nameOf, StringComparer.Ordinal);
        var ordered = new List<T>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // With items a, b, c and the list [c, a, c, x], the result is c, a, b. Entry [2] is listed
        // twice, [3] names nothing, and b is reported as not listed. A name whose file failed to
        // load, or that belongs to a map's level folder, also counts as not found.
        for (int i = 0; i < names.Length; i++)
        {
            string? name = names[i];
            // The reader lets null entries through in a list of names so that they can be reported
            // here with their index.
            if (name is null)
                errors.Add(new ContentError(file, $"[{i}]", $"a {kind} name is text, not null"));
            else if (!listed.Add(name))
                errors.Add(new ContentError(file, $"[{i}]", $"{kind} \"{name}\" is listed twice"));
            else if (!byName.TryGetValue(name, out var level))
                errors.Add(new ContentError(file, $"[{i}]", $"no {kind} named \"{name}\""));
            else
                ordered.Add(level);
        }
        // Unlisted items go to the end in their former order, so a faulty list never loses a level
        // or map.
        foreach (var level in levels)
            if (!listed.Contains(nameOf(level)))
            {
                errors.Add(new ContentError(file, "$", $"{kind} \"{nameOf(level)}\" is not listed"));
                ordered.Add(level);
            }
        return ordered;
    }

    /// <summary>
    /// Looks only at the top level and matches case exactly. That matters for "matrixSize", which a
    /// level may also hold, nested inside its gridAnimation.
    /// </summary>
    private static bool HasField(JsonTree tree, string field)
    {
        foreach (var member in tree.root.members)
            if (member.name == field)
                return true;
        return false;
    }
}
