using Vorset.Rules;

namespace Vorset.Tests.Rules;

/// <summary>The solver's steps on packed keys must be the rules' steps on the state, for every level they cover.</summary>
public class PackedMovesTests
{
    /// <summary>Levels of the mechanics the packed steps cover: turns, heavy segments, markers, rows, holes, portals,
    /// locks, rotation buttons, linked groups (by the rules) and stacked grids.</summary>
    public static PuzzleDefinition Covered(string name) => name switch
    {
        "turns-and-rows" => new LevelBuilder(3,
                CellType.rotate, CellType.rotate, CellType.doubleRotate,
                CellType.rotate, CellType.moveRowRight, CellType.rotate,
                CellType.tripleRotate, CellType.rotate, CellType.moveRowDown)
            .Line(0, Side.left).Line(1, Side.top, 1).Line(4, Side.right, 2).Line(4, Side.bottom, 0, heavy: true)
            .Line(7, Side.left, 1).Line(8, Side.right).Goal(0, Side.top, 2).Goal(8, Side.bottom, 1).Goal(2, Side.right)
            .Definition(),
        // portals on turned sides and on moving lines, a hole splitting a line, and cells that take no part
        "portals" => new LevelBuilder(3,
                CellType.moveRowLeft, CellType.rotate, CellType.tripleRotate,
                CellType.moveRowUp, CellType.empty, CellType.doubleRotate,
                CellType.noAction, CellType.moveNeighbors, CellType.moveRowRight)
            .Line(0, Side.left, 1).Line(0, Side.top, 0, heavy: true).Line(1, Side.right, 2).Line(2, Side.bottom, 3, heavy: true)
            .Line(5, Side.left).Line(8, Side.right, 1).Line(6, Side.top)
            .Portal(0, 23).Portal(13, 19).Portal(3, 16)
            .Goal(8, Side.bottom, 2).Goal(2, Side.top, 3)
            .Definition(),
        // locks and keys on turning cells and on moving lines, with portals
        "locks" => new LevelBuilder(3,
                CellType.rotate, CellType.moveRowRight, CellType.doubleRotate,
                CellType.moveRowDown, CellType.rotate, CellType.tripleRotate,
                CellType.noAction, CellType.rotate, CellType.moveRowLeft)
            .Line(0, Side.left, 1).Line(0, Side.top, 0, heavy: true).Line(4, Side.top).Line(4, Side.right, 2)
            .Line(5, Side.bottom, 3, heavy: true).Line(7, Side.left).Line(8, Side.right, 1).Line(2, Side.right)
            .Portal(0, 23).Portal(13, 19)
            .Lock(12, 6).Lock(20, 6).Lock(11, 16).Lock(2, 9).Lock(22, 1)
            .Goal(4, Side.bottom, 1).Goal(8, Side.bottom, 2)
            .Definition(),
        // 40 side positions: three words of key, and too many segments to store them in one word
        "crowded" => new LevelBuilder(4, Enumerable.Range(0, 16).Select(i => (CellType)(i % 3 == 0 ? 4 : i % 3 == 1 ? 0 : 9)).ToArray())
            .Line(0, Side.left).Line(5, Side.top, 3, heavy: true).Line(10, Side.right, 2).Line(15, Side.bottom, 1).Line(9, Side.top)
            .Line(3, Side.top, 1).Line(12, Side.left, 2, heavy: true)
            .Portal(2, 37).Goal(15, Side.bottom, 3)
            .Definition(),
        // stacked grids, each with rotation buttons (carrying row moves and a linked cell), a linked group, a portal
        // and a lock; segments on the multi-cell's sides
        "stacked-everything" => LevelBuilder.Stacked(4,
            new LevelBuilder(3, CellType.rotate, CellType.moveRowRight, CellType.doubleRotate, CellType.noAction, CellType.multiCell, CellType.tripleRotate)
                .Line(0, Side.left, 1).Line(4, Side.top).Line(5, Side.bottom, 2, heavy: true)
                .Button(0, 1).Button(2, 5).Link(0, 0, 3).Portal(0, 16).Lock(5, 9).Goal(2, Side.right, 1),
            new LevelBuilder(3, CellType.moveRowUp, CellType.rotate, CellType.rotate, CellType.rotate, CellType.multiCell, CellType.moveRowLeft)
                .Line(1, Side.top, 1).Line(3, Side.bottom)
                .Button(1, 2).Button(0, 3).Link(2, 1, 5, 1).Portal(3, 14).Lock(13, 2).Goal(0, Side.left)),
        "mixed" or "buttons" or "stacked" or "wide-buttons" => PuzzleFixtures.ByName(name == "wide-buttons" ? "wide" : name),
        // 40 side positions: three words of key, stored in one
        _ => new LevelBuilder(4, Enumerable.Range(0, 16).Select(i => (CellType)(i % 4 == 0 ? 0 : i % 4 == 1 ? 8 : i % 4 == 2 ? 2 : 3)).ToArray())
            .Line(0, Side.left).Line(5, Side.top, 3, heavy: true).Line(6, Side.right, 2).Line(9, Side.bottom, 1).Line(2, Side.top)
            .Portal(2, 37).Goal(1, Side.bottom, 3).Goal(0, Side.top, 1)
            .Definition(),
    };

    [Theory]
    [InlineData("turns-and-rows", 1, true)]
    [InlineData("turns-and-rows", 2, true)]
    [InlineData("portals", 3, true)]
    [InlineData("portals", 4, true)]
    [InlineData("wide", 5, true)]
    [InlineData("crowded", 6, false)]
    [InlineData("locks", 7, true)]
    [InlineData("locks", 8, true)]
    // linked groups (left to the rules), rotation buttons (cells and their actions in the key), stacked grids
    [InlineData("mixed", 9, true)]
    [InlineData("buttons", 10, true)]
    [InlineData("buttons", 11, true)]
    [InlineData("stacked", 12, true)]
    [InlineData("wide-buttons", 13, false)]
    [InlineData("stacked-everything", 14, false)]
    [InlineData("stacked-everything", 15, false)]
    public void EveryStepMatchesTheRules(string level, int seed, bool oneWord)
    {
        var def = Covered(level);
        var codec = new StateKeyCodec(def);
        var moves = PackedMoves.For(def, codec, def.CreateStartState());
        var byLoops = PackedMoves.For(def, codec, def.CreateStartState(), bitInstructions: false);
        Assert.NotNull(moves);
        Assert.NotNull(byLoops);
        Assert.Equal(oneWord, moves.oneWord);
        var stepsByGrid = Enumerable.Range(0, def.gridCount).Select(g => LevelSolver.CandidateSteps(def, g)).ToArray();
        var random = new Random(seed);
        var state = def.CreateStartState();
        var after = def.CreateStartState();
        Span<ulong> key = stackalloc ulong[codec.words];
        Span<ulong> expected = stackalloc ulong[codec.words];
        Span<ulong> packed = stackalloc ulong[codec.words];
        Span<ulong> stored = stackalloc ulong[moves.storedWords];
        Span<ulong> storedByLoops = stackalloc ulong[moves.storedWords];
        for (int n = 0; n < 300; n++)
        {
            codec.Pack(state, key);
            Assert.Equal(PuzzleRules.IsSolved(def, state), moves.IsSolved(key));
            // the stored form is the same either way and gives the key back
            moves.Store(key, stored);
            byLoops.Store(key, storedByLoops);
            Assert.True(stored.SequenceEqual(storedByLoops));
            moves.Load(stored, packed);
            Assert.True(packed.SequenceEqual(key));
            byLoops.Load(stored, packed);
            Assert.True(packed.SequenceEqual(key));
            for (int step = 0; step <= PuzzleRules.multiCellStep; step++)
            {
                after.CopyFrom(state);
                bool accepted = PuzzleRules.Apply(def, after, step);
                Assert.Equal(accepted, moves.Apply(key, step, packed));
                if (!accepted)
                    continue;
                codec.Pack(after, expected);
                Assert.True(expected.SequenceEqual(packed), $"step {step} from {state}");
            }
            // walk on by a random step of the shown grid
            var steps = stepsByGrid[state.activeGrid];
            PuzzleRules.Apply(def, state, steps[random.Next(steps.Length)]);
        }
    }

    [Fact]
    public void ALevelWhoseButtonCarriesAHoleIsLeftToTheRules()
    {
        // the hole would move with the button, and the packed row moves take the holes to stay put
        var def = new LevelBuilder(2, CellType.moveRowRight, CellType.empty, CellType.rotate, CellType.rotate)
            .Line(0, Side.left).Button(0, 1).Goal(2, Side.bottom).Definition();

        Assert.Null(PackedMoves.For(def, new StateKeyCodec(def), def.CreateStartState()));
    }
}
