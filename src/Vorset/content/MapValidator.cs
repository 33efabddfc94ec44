
namespace Vorset.Content;

/// <summary>
/// Checks the world maps for what map construction and progress rely on: positions inside the matrix and
/// unique, a start position on a level, exits with valid destinations, every level and exit reachable by
/// adjacency from the start, valid ad indices, each level on one map cell only, and enough levels on the
/// fork map. Faults read "file: field: reason".
/// </summary>
public static class MapValidator
{
    /// <summary>Number of maps the world is laid out for; exits may name maps not shipped yet below it.</summary>
    public const int worldMapCount = 16;
    public const int forkMapIndex = 1;
    public const int forkLevelIndex = 7;
    /// <summary>The fork map needs more than forkLevelIndex + 1 levels to be passed.</summary>
    public const int forkMapMinLevels = forkLevelIndex + 2;
    /// <summary>
    /// Most columns, and most rows, of a map matrix. The shipped maps are at most 6 × 4 and a map is seen whole on
    /// one screen; 64 × 64 slots leave room for any map that could be drawn, and keep a typo such as [65536, 65536]
    /// from asking for billions of slots.
    /// </summary>
    public const int maxMatrixSide = 64;

    private static readonly Vector2Int[] steps = [new(-1, 0), new(0, -1), new(1, 0), new(0, 1)];

    /// <param name="maps">The maps in map index order.</param>
    /// <param name="files">The file label of each map.</param>
    /// <param name="indexed">False for a map file checked alone: its map index is unknown and destinations are not loaded.</param>
    public static void Validate(IReadOnlyList<MapStructure> maps, IReadOnlyList<string> files, List<ContentError> errors, bool indexed = true)
    {
        var placed = new Dictionary<LevelStructure, string>(ReferenceEqualityComparer.Instance);
        for (int m = 0; m < maps.Count; m++)
            ValidateMap(maps, m, files[m], indexed, placed, errors);
        if (indexed)
            for (int m = 0; m < maps.Count; m++)
                ValidateBonusLock(maps, m, files[m], errors);
        if (indexed && maps.Count > forkMapIndex && maps[forkMapIndex].cells.Length < forkMapMinLevels)
            errors.Add(new ContentError(files[forkMapIndex], "cells",
                $"the fork map (map {forkMapIndex}) needs at least {forkMapMinLevels} levels, it has {maps[forkMapIndex].cells.Length}"));
    }

    /// <summary>
    /// The bonus lock's lists belong to the crossroad map: equal lengths, each entry a crossroad exit leading to its
    /// map, no map twice; and the crossroad's way to the bonus map is its last exit (the lock stands over it).
    /// </summary>
    private static void ValidateBonusLock(IReadOnlyList<MapStructure> maps, int m, string file, List<ContentError> errors)
    {
        var map = maps[m];
        void Fault(string field, string message) => errors.Add(new ContentError(file, field, message));
        if (m != Constants.crossroadMapIndex)
        {
            if (map.mapsToOpenBonus.Length > 0 || map.exitsToOpenBonus.Length > 0)
                Fault(map.mapsToOpenBonus.Length > 0 ? "mapsToOpenBonus" : "exitsToOpenBonus",
                    $"only the crossroad map (map {Constants.crossroadMapIndex}) opens the bonus, this is map {m}");
            return;
        }
        if (map.mapsToOpenBonus.Length != map.exitsToOpenBonus.Length)
            Fault("exitsToOpenBonus", $"one crossroad exit for each map to finish: {map.mapsToOpenBonus.Length} maps, {map.exitsToOpenBonus.Length} exits");
        var listed = new HashSet<int>();
        for (int i = 0; i < map.mapsToOpenBonus.Length; i++)
        {
            int target = map.mapsToOpenBonus[i];
            if (target < 0 || target >= worldMapCount || target == m || target == Constants.bonusMapIndex)
                Fault($"mapsToOpenBonus[{i}]", $"map {target} cannot be one to finish for the bonus");
            else if (!listed.Add(target))
                Fault($"mapsToOpenBonus[{i}]", $"map {target} is listed twice");
            if (i >= map.exitsToOpenBonus.Length)
                continue;
            int e = map.exitsToOpenBonus[i];
            if (e < 0 || e >= map.exits.Length)
                Fault($"exitsToOpenBonus[{i}]", $"exit {e} is outside 0..{map.exits.Length - 1} of the crossroad map");
            else if (map.exits[e] is { } exit && exit.destinationMapIndex != target)
                Fault($"exitsToOpenBonus[{i}]", $"exit {e} leads to map {exit.destinationMapIndex}, not to map {target}");
        }
        for (int k = 0; k < map.exits.Length - 1; k++)
            if (map.exits[k] is { destinationMapIndex: Constants.bonusMapIndex })
                Fault($"exits[{k}].destinationMapIndex", $"the way to the bonus map is the crossroad's last exit ({map.exits.Length - 1}), not exit {k}");
    }

    private static void ValidateBridge(MapBridgePrefs? b, Action<string, string> fault)
    {
        if (b == null)
        {
            fault("bridge", "the bridge is missing (leave the field out for the default one)");
            return;
        }
        if (!(b.length > 0f && b.length <= MapBridgePrefs.maxLength))
            fault("bridge.length", $"the bridge lasts more than 0 and at most {MapBridgePrefs.maxLength} seconds, this one {b.length}");
        if (b.cells < 1 || b.cells > MapBridgePrefs.maxCells)
            fault("bridge.cells", $"the bridge has 1 to {MapBridgePrefs.maxCells} cells, this one {b.cells}");
        if (!(b.wave >= 0f && b.wave <= MapBridgePrefs.maxWave))
            fault("bridge.wave", $"the bridge swings 0 to {MapBridgePrefs.maxWave} cells aside, this one {b.wave}");
        if (!(b.spacing >= MapBridgePrefs.minSpacing && b.spacing <= MapBridgePrefs.maxSpacing))
            fault("bridge.spacing", $"the bridge's cells stand {MapBridgePrefs.minSpacing} to {MapBridgePrefs.maxSpacing} cells apart, these {b.spacing}");
        if (b.turns < 0 || b.turns > MapBridgePrefs.maxTurns)
            fault("bridge.turns", $"the bridge swings 0 to {MapBridgePrefs.maxTurns} half turns, this one {b.turns}");
    }

    private static void ValidateMap(IReadOnlyList<MapStructure> maps, int m, string file, bool indexed,
        Dictionary<LevelStructure, string> placed, List<ContentError> errors)
    {
        var map = maps[m];
        void Fault(string field, string message) => errors.Add(new ContentError(file, field, message));

        var size = map.matrixSize;
        if (size.x < 1 || size.y < 1)
        {
            Fault("matrixSize", $"a map has at least one column and one row, this one {size.x} × {size.y}");
            return;
        }
        if (size.x > maxMatrixSide || size.y > maxMatrixSide)
        {
            Fault("matrixSize", $"a map has at most {maxMatrixSide} columns and {maxMatrixSide} rows, this one {size.x} × {size.y}");
            return;
        }
        if (map.cells.Length == 0)
            Fault("cells", "a map holds at least one level");
        ValidateBridge(map.bridge, Fault);

        // what stands at each matrix slot: level index, or -(exit index + 2); -1 empty
        var slots = new int[size.x * size.y];
        Array.Fill(slots, -1);
        string Describe(int v) => v >= 0 ? $"cells[{v}]" : $"exits[{-v - 2}]";
        void Place(Vector2Int p, int code, string field)
        {
            if (!map.Contains(p))
            {
                Fault(field, $"({p.x}, {p.y}) is outside the {size.x} × {size.y} matrix (1..{size.x}, 1..{size.y})");
                return;
            }
            int i = map.LinearIndex(p);
            if (slots[i] != -1)
                Fault(field, $"({p.x}, {p.y}) is taken by {Describe(slots[i])}");
            else
                slots[i] = code;
        }

        for (int i = 0; i < map.cells.Length; i++)
        {
            var item = map.cells[i];
            if (item is null)
            {
                Fault($"cells[{i}]", "an entry is null");
                continue;
            }
            Place(item.position, i, $"cells[{i}].position");
            if (item.level is null)
                Fault($"cells[{i}].level", "no level given");
            else if (placed.TryGetValue(item.level, out string? where))
                Fault($"cells[{i}].level", $"level \"{item.level.name}\" is already placed at {where}");
            else
                placed[item.level] = $"{file} cells[{i}]";
        }

        for (int k = 0; k < map.exits.Length; k++)
        {
            var exit = map.exits[k];
            string f = $"exits[{k}]";
            if (exit is null)
            {
                Fault(f, "an entry is null");
                continue;
            }
            Place(exit.position, -k - 2, f + ".position");
            if (exit.iconOrientation is < 0 or > 3)
                Fault(f + ".iconOrientation", $"{exit.iconOrientation} is not a side 0..3 (left, top, right, bottom)");
            if (exit.completedAmount < 0)
                Fault(f + ".completedAmount", $"{exit.completedAmount} is negative");
            CheckDestination(maps, m, exit, f, indexed, Fault);
        }

        var adLevels = new HashSet<int>();
        for (int a = 0; a < map.ads.Length; a++)
        {
            var ad = map.ads[a];
            if (ad is null)
                Fault($"ads[{a}]", "an entry is null");
            else if (ad.index < 0 || ad.index >= map.cells.Length)
                Fault($"ads[{a}].index", $"level {ad.index} is outside 0..{map.cells.Length - 1}");
            else if (!adLevels.Add(ad.index))
                Fault($"ads[{a}].index", $"level {ad.index} is listed twice");
        }

        if (!map.Contains(map.startIndex))
        {
            Fault("startIndex", $"({map.startIndex.x}, {map.startIndex.y}) is outside the {size.x} × {size.y} matrix");
            return;
        }
        if (slots[map.LinearIndex(map.startIndex)] < 0)
        {
            Fault("startIndex", $"({map.startIndex.x}, {map.startIndex.y}) holds no level");
            return;
        }
        CheckReachable(map, slots, Fault);
    }

    private static void CheckDestination(IReadOnlyList<MapStructure> maps, int m, MapExitPrefs exit, string f, bool indexed,
        Action<string, string> fault)
    {
        int d = exit.destinationMapIndex;
        if (d < 0 || d >= worldMapCount)
        {
            fault(f + ".destinationMapIndex", $"map {d} is outside 0..{worldMapCount - 1}");
            return;
        }
        if (!indexed)
            return;
        if (d == m)
        {
            fault(f + ".destinationMapIndex", $"the exit leads back onto its own map {m}");
            return;
        }
        if (d >= maps.Count)
            return; // a map still to come: nothing to check it against yet
        var dest = maps[d];
        if (exit.destinationLevelIndex < 0 || exit.destinationLevelIndex >= dest.cells.Length)
            fault(f + ".destinationLevelIndex", $"level {exit.destinationLevelIndex} is outside 0..{dest.cells.Length - 1} of map {d} ({dest.name})");
        if (exit.destinationExitIndex < 0 || exit.destinationExitIndex >= dest.exits.Length)
            fault(f + ".destinationExitIndex", $"exit {exit.destinationExitIndex} is outside 0..{dest.exits.Length - 1} of map {d} ({dest.name})");
        else if (dest.exits[exit.destinationExitIndex] is { } back && back.destinationMapIndex != m)
            fault(f + ".destinationExitIndex", $"the arrival exit {exit.destinationExitIndex} of map {d} ({dest.name}) leads to map {back.destinationMapIndex}, not back to map {m}");
        else if (dest.exits[exit.destinationExitIndex] is { } arrival && exit.destinationLevelIndex >= 0 && exit.destinationLevelIndex < dest.cells.Length
                 && dest.cells[exit.destinationLevelIndex] is { } level
                 && Math.Abs(level.position.x - arrival.position.x) + Math.Abs(level.position.y - arrival.position.y) != 1)
            // the player comes out of the arrival exit onto the level that becomes current: it must lie next to it
            fault(f + ".destinationLevelIndex", $"level {exit.destinationLevelIndex} of map {d} ({dest.name}) at ({level.position.x}, {level.position.y}) is not next to its arrival exit {exit.destinationExitIndex} at ({arrival.position.x}, {arrival.position.y})");
    }

    /// <summary>Walks level to level from the start; exits are reached from a neighbouring level and lead no further.</summary>
    private static void CheckReachable(MapStructure map, int[] slots, Action<string, string> fault)
    {
        var size = map.matrixSize;
        var seen = new bool[slots.Length];
        var queue = new Queue<Vector2Int>();
        seen[map.LinearIndex(map.startIndex)] = true;
        queue.Enqueue(map.startIndex);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var step in steps)
            {
                var q = new Vector2Int(p.x + step.x, p.y + step.y);
                if (!map.Contains(q))
                    continue;
                int i = map.LinearIndex(q);
                if (seen[i] || slots[i] == -1)
                    continue;
                seen[i] = true;
                if (slots[i] >= 0)
                    queue.Enqueue(q);
            }
        }
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i] == -1 || seen[i])
                continue;
            var p = new Vector2Int(i % size.x + 1, i / size.x + 1);
            fault(slots[i] >= 0 ? $"cells[{slots[i]}].position" : $"exits[{-slots[i] - 2}].position",
                $"({p.x}, {p.y}) cannot be reached from the start ({map.startIndex.x}, {map.startIndex.y}) by neighbouring levels");
        }
    }
}
