/*
 * Feeds levels made by GenerateCommand through the checks that content must pass. Each row of the
 * Mechanics table gives generator options; the theory checks every candidate in memory, writes it
 * into a temporary copy of the shipped content, and then runs the validate, solve and replay
 * commands over files on disk. CopiedContent owns that copy and deletes it on Dispose. The second
 * test class checks GenerateCommand.ButtonCoversASegment on hand-built grids of four cells and
 * then on the shipped levels.
 */
using Vorset.Content;
using Vorset.Levels;
using Vorset.Levels.Commands;
using Vorset.Rules;
using Vorset.Tests.Content;

namespace Vorset.Tests.Tools;

/// <summary>
/// Levels the generator makes with each mechanic must be content as it is shipped: moved into a map folder of the
/// content they pass the validator (duplicates up to symmetry included), the solution check and the replay through the
/// game's own components, and the stats name the mechanic.
/// </summary>
public class GeneratedMechanicsTests
{
    /// <summary>
    /// Base options for the cases, which override single values using a with expression. Whatever a
    /// case does not name keeps the value set here, so all cases share seed 11, and all but the
    /// last share the limit of 4000 tries.
    /// </summary>
    private static GenerateCommand.Options Small(int x, int y, params CellType[] cells) => new()
    {
        x = x, y = y, cells = cells, segments = 2, min = 2, max = 6, count = 3, tries = 4000, seed = 11,
    };

    /// <summary>
    /// The first string is only a label for failure messages. The second must be among the names
    /// LevelMechanics.Of returns, so a case that mixes mechanics checks for one of them: the locks
    /// case with a portal asks for "locks" alone.
    /// </summary>
    public static TheoryData<string, string, GenerateCommand.Options> Mechanics => new()
    {
        { "portals", "portals", Small(3, 2, CellType.rotate, CellType.moveRowLeft) with { portals = 1 } },
        { "two portal pairs, with a hole", "portals", Small(3, 2, CellType.rotate, CellType.tripleRotate) with { portals = 2, holes = 1 } },
        { "portals in random mode", "portals", Small(2, 2, CellType.rotate, CellType.moveRowDown) with { portals = 1, scramble = false } },
        { "locks", "locks", Small(3, 2, CellType.rotate, CellType.moveRowLeft) with { locks = 1 } },
        { "two locks with a portal, heavy and dotted", "locks",
            Small(3, 3, CellType.rotate, CellType.doubleRotate, CellType.moveRowRight) with { locks = 2, portals = 1, segments = 3, heavy = 1, markers = 1, min = 3, max = 8 } },
        { "rotation buttons carrying row moves", "buttons", Small(3, 2, CellType.rotate, CellType.moveRowLeft, CellType.moveRowUp) with { buttons = 1 } },
        { "a block button with still cells and a hole", "buttons",
            Small(3, 3, CellType.rotate, CellType.tripleRotate, CellType.noAction) with { buttons = 1, buttonShape = GenerateCommand.ButtonShape.block, holes = 1, segments = 3 } },
        { "two pairs with a portal and a lock", "buttons",
            Small(3, 2, CellType.rotate, CellType.doubleRotate, CellType.moveRowRight) with { buttons = 2, buttonShape = GenerateCommand.ButtonShape.pair, portals = 1, locks = 1, max = 7 } },
        { "linked cells, still ones taking the main cell's action", "links", Small(3, 2, CellType.rotate, CellType.moveRowLeft, CellType.noAction) with { links = 1 } },
        { "two groups carried by a rotation button", "links",
            Small(3, 3, CellType.rotate, CellType.doubleRotate, CellType.moveRowDown, CellType.noAction) with { links = 2, buttons = 1, segments = 3, min = 3, max = 8 } },
        { "stacked grids", "stacked", Small(3, 2, CellType.rotate, CellType.moveRowLeft) with { stacked = true, min = 3, max = 7 } },
        { "stacked grids in random mode with a hole", "stacked",
            Small(3, 2, CellType.rotate, CellType.tripleRotate, CellType.noAction) with { stacked = true, holes = 1, scramble = false, segments = 1, min = 2 } },
        { "stacked grids with a portal, a lock, a button and a link each", "stacked",
            Small(3, 2, CellType.rotate, CellType.doubleRotate, CellType.moveRowUp, CellType.noAction)
                with { stacked = true, portals = 1, locks = 1, buttons = 1, links = 1, segments = 2, min = 3, max = 9, tries = 20000 } },
    };

    [Theory]
    [MemberData(nameof(Mechanics))]
    public void Generated_levels_pass_every_content_check(string what, string mechanic, GenerateCommand.Options options)
    {
        // The canonical forms of the shipped levels tell the generator which puzzles exist
        // already. Without them it could return a symmetric twin of a shipped level, which the
        // validator would report as a duplicate below.
        var known = ShippedContent.Load().allLevels.Select(LevelSymmetry.CanonicalForm).ToHashSet(StringComparer.Ordinal);

        var found = GenerateCommand.Generate(options, known);

        // An empty result must fail here, because the loops below would run zero times and the
        // commands would then check only the shipped levels.
        Assert.True(found.Count > 0, $"{what}: no candidate");
        // Disposed at the end of the test, also when an assertion throws, so the temporary copy is
        // removed either way.
        using var content = new CopiedContent();
        int k = 0;
        foreach (var c in found)
        {
            // These checks need only the level in memory. The length must lie within the min and
            // max of the case itself, not those of the base options.
            Assert.Contains(mechanic, LevelMechanics.Of(c.level));
            Assert.InRange(c.length, options.min, options.max);
            var def = PuzzleBuilder.FromLevel(c.level);
            // Both searches run on the same definition and must agree, so each generated level
            // also serves as a test case for the solver.
            Vorset.Tests.Rules.LevelSolverTests.AssertSameSearch(LevelSolver.SolveByRules(def), LevelSolver.Solve(def));
            // The name becomes the file name in AddLevel, so the counter keeps the files apart:
            // gen-0, gen-1, gen-2. It has to be set before the level is added.
            c.level.name = $"gen-{k++}";
            content.AddLevel("generated", c.level);
        }
        // One writer takes both the normal and the error output of all the commands, so a failure
        // message shows everything reported up to that point.
        var output = new StringWriter();
        // Validation waits until every candidate is written and covers the whole copy, since a
        // duplicate shows only when levels are compared with each other.
        Assert.True(0 == new ValidateCommand().Run([content.root], output, output), $"{what}: {output}");
        Assert.True(0 == SolveCommand.Run(["--check-all", content.root], output, output), $"{what}: {output}");
        // The replay takes one file at a time, so only the added levels are played and not the
        // whole copy.
        foreach (string file in content.added)
            Assert.True(0 == new ReplayCommand().Run([file], output, output), $"{what}: {output}");
    }

    /// <summary>A copy of the shipped content in the temporary folder, with added level files.</summary>
    private sealed class CopiedContent : IDisposable
    {
        /// <summary>
        /// The Guid gives each instance a folder of its own, so cases cannot overwrite each other's
        /// files. This sets only the path; the constructor creates the folders.
        /// </summary>
        public readonly string root = Path.Combine(Path.GetTempPath(), $"vorset-generated-{Guid.NewGuid():N}");
        /// <summary>
        /// Full paths of the added files in the order of the AddLevel calls; the replay loop reads
        /// them.
        /// </summary>
        public readonly List<string> added = [];

        /// <summary>
        /// Rebuilds the folder tree first and then copies the files, because File.Copy fails when
        /// the target folder is missing. Relative paths keep the layout: a file at levels/a.json
        /// under the source lands at levels/a.json under root.
        /// </summary>
        public CopiedContent()
        {
            string from = ShippedContent.Root();
            foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(from, dir)));
            // Only JSON files are copied; other files in the content folder are left out, though
            // their folders are created.
            foreach (string file in Directory.GetFiles(from, "*.json", SearchOption.AllDirectories))
                File.Copy(file, Path.Combine(root, Path.GetRelativePath(from, file)));
        }

        /// <summary>
        /// Writes the level under levels/folder, with its name as the file name. The name must be
        /// set and unique within the folder, since WriteAllText replaces an existing file.
        /// </summary>
        public void AddLevel(string folder, LevelStructure level)
        {
            string dir = Path.Combine(root, "levels", folder);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, level.name + ".json");
            File.WriteAllText(file, LevelFileWriter.Write(level));
            added.Add(file);
        }

        public void Dispose()
        {
            // Directory.Delete throws on a missing folder, which would hide the test's own result
            // if the copy was never created.
            if (Directory.Exists(root))
                Directory.Delete(root, true);
        }
    }
}

/// <summary>A pair's rotation button stands on the side its cells share: nothing authored may lie under it.</summary>
public class ButtonCoverTests
{
    /// <summary>
    /// Builds four rotating cells in rows of x with one rotation button. The tested place becomes
    /// the goal or the line according to the goal flag, and a neutral place fills the other role.
    /// </summary>
    private static LevelStructure Level(int x, int[] button, string lineSide, int lineCell, bool goal)
    {
        // lineCell counts from zero row by row, while matrix positions count from one. With x = 2,
        // cell 2 gives column 2 % 2 + 1 = 1 and row 2 / 2 + 1 = 2.
        var place = new GoalPrefs { matrixPosX = lineCell % x + 1, matrixPosY = lineCell / x + 1, lineSide = Enum.Parse<Side>(lineSide), lineSideIndex = (int)Enum.Parse<Side>(lineSide) };
        // The left of the first cell is on the outer edge of the grid, so it is never the side a
        // pair shares and cannot change the expected answer.
        var other = new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSide = Side.left, lineSideIndex = 0 };
        return new LevelStructure
        {
            cellMatrixXSize = x,
            cellAction = Enumerable.Repeat(CellType.rotate, 4).ToArray(),
            lines = goal ? [other] : [place],
            goals = goal ? [place] : [other],
            cellsRotation = [new CellsRotationPrefs { cells = button }],
        };
    }

    /// <summary>
    /// With two columns the cells are 0 1 above 2 3. The right of cell 0 and the left of cell 1 are
    /// one edge, so both spellings must be found. The block of four also has that edge inside it,
    /// yet the expected answer is false because only pairs cover a side.
    /// </summary>
    public static TheoryData<string, LevelStructure, bool> Cases => new()
    {
        { "segment on the shared side of a row pair", Level(2, [0, 1], "right", 0, goal: false), true },
        { "the same side named on the other cell", Level(2, [1, 0], "left", 1, goal: false), true },
        { "goal on the shared side of a column pair", Level(2, [0, 2], "bottom", 0, goal: true), true },
        { "segment beside the pair", Level(2, [0, 1], "top", 0, goal: false), false },
        { "a block covers no side", Level(2, [0, 1, 3, 2], "right", 0, goal: false), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_segment_or_goal_under_a_pair_button_is_found(string what, LevelStructure level, bool covered)
    {
        // The label is passed as the message, so a failure names the case and not just a wrong
        // boolean.
        Assert.True(GenerateCommand.ButtonCoversASegment(level) == covered, what);
    }

    [Fact]
    public void No_shipped_level_hides_a_segment_under_a_button()
    {
        // Collects names and not a count, so a failure lists the levels concerned.
        var hidden = Vorset.Tests.Content.ShippedContent.Load().allLevels.Where(GenerateCommand.ButtonCoversASegment).Select(l => l.name).ToList();
        Assert.Empty(hidden);
    }
}
