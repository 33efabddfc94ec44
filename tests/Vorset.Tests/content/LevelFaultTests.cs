/*
 * Feeds deliberately broken levels to the content checks and pins down what is reported for them.
 * The table pairs level JSON with the field path and part of the reason expected; the theory
 * writes a row's JSON into a temporary content folder, loads the folder and searches the collected
 * errors. Two further tests enter elsewhere: one hands a level object straight to the validator,
 * the other checks how the first fault becomes a single failure line. The string constants and the
 * two fold helpers supply sound pieces of JSON, so that a row can show little more than the part
 * it breaks.
 */
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Content;

/// <summary>One small bad level per kind of fault: the fault must name the file, the field and the reason.</summary>
public class LevelFaultTests
{
    // A grid of two turning cells in one row: side positions 0..2 vertical, 3..6 horizontal.
    private const string Two = "\"cellMatrixXSize\": 2, \"cellAction\": [\"rotate\", \"rotate\"]";
    /// <summary>
    /// Columns and rows count from 1 here, unlike cells and side positions, which count from 0.
    /// This goal is therefore the top of cell 0, side position 3 in the two-cell row. A level using
    /// it without lines is not solved at its start; the row that places a line on this same side is
    /// reported for exactly that. It already holds the goals field, so a row that needs other goals
    /// must leave it out, or the field would be given twice.
    /// </summary>
    private const string Goal = "\"goals\": [{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"top\" }]";
    /// <summary>
    /// One grid of a stacked level, with the multi-cell at cell 1. It fits only inside multiLevels
    /// with multiButtonIndex 1: the index 2 is outside this grid, and the same cells in a level
    /// with a single grid are refused because multiCell belongs to stacked levels. The goals are
    /// included, so a row appends just what it wants to break, such as a link from cell 0 to cell
    /// 1, which fails because cell 1 is the multi-cell.
    /// </summary>
    private const string Stack = "\"cellMatrixXSize\": 2, \"cellAction\": [\"rotate\", \"multiCell\"], " + Goal;
    /// <summary>
    /// A complete gridAnimation field for two cells in a row, shared with other tests through
    /// TempContent. In a stacked level the fold order belongs to the individual grids: giving it to
    /// the first grid alone makes multiLevels[1].gridAnimation the missing one, and giving it to
    /// the outer level as well is refused as a field not read there.
    /// </summary>
    private const string Folded = TempContent.TwoInARowFold;
    /// <summary>
    /// Three cells are the least that can show faults between folding neighbours. Sides are
    /// numbered 0 left, 1 top, 2 right. "2:0 0:0" sends cell 2 onto cell 1, which is not listed;
    /// "1:0 2:0 0:0" folds cell 1 away before cell 2 lands on it; "1:2 2:0 0:0" sends cells 1 and 2
    /// onto each other. The zeros in cellAction are cell types given by number, which are read as
    /// well as names.
    /// </summary>
    private const string Three = "\"cellMatrixXSize\": 3, \"cellAction\": [0, 0, 0], " + Goal;

    /// <summary>A fold order: the matrix size, the cell animations and any further fields.</summary>
    private static string Fold(int columns, int size, string cells, string more = "") =>
        $"\"gridAnimation\": {{ \"matrixXSize\": {columns}, \"matrixSize\": {size}, \"cellAnimations\": [{cells}]{more} }}";

    /// <summary>Cell animations as "cell:side" pairs, e.g. "1:0 0:0" (cell 1 folds onto its left, then cell 0 stays).</summary>
    private static string Cells(string pairs) => string.Join(", ", pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(p => p == "null" ? "null" : $"{{ \"cellIndex\": {p.Split(':')[0]}, \"animDirrection\": {p.Split(':')[1]} }}"));

    /// <summary>
    /// Columns are the level JSON, the exact field path and a fragment of the message; "$" stands
    /// for the whole document. Paths use zero-based indexes, so portals[1][1] is the second end of
    /// the second portal. Side positions are shared by neighbours: the right of column 1 and the
    /// left of column 2 are both position 1, hence the duplicate. A portal end 2.2 counts as
    /// position 2. Solution steps are split at underscores: 0 to 9 tap a cell, 10 is rotation
    /// button 0, 20 needs a second grid and 21 is out of range.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "{ \"cellMatrixXSize\": 2 \"cellAction\": [] }", "$", "malformed JSON at line 1" },
        { "{ \"cellMatrixXSize\": 1, \"cellAction\": [\"spin\"] }", "cellAction[0]", "unknown cell type \"spin\"" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [\"rotate\", 42], {Goal} }}", "cellAction[1]", "unknown cell type 42" },
        { $"{{ {Two}, {Goal}, \"goalz\": [] }}", "goalz", "unknown field \"goalz\"" },
        { "{ \"cellMatrixXSize\": \"two\", \"cellAction\": [] }", "cellMatrixXSize", "expected a whole number" },
        { $"{{ \"cellMatrixXSize\": 0, \"cellAction\": [\"rotate\"], {Goal} }}", "cellMatrixXSize", "must be at least 1" },
        { $"{{ \"cellMatrixXSize\": 1, \"cellAction\": [], {Goal} }}", "cellAction", "no cells" },
        { $"{{ \"cellMatrixXSize\": 4, \"cellAction\": [0,0,0,0,0,0,0,0,0,0,0,0], {Goal} }}", "cellAction", "at most 10" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0,0,0], {Goal} }}", "cellAction", "do not fill whole rows of 2" },
        { $"{{ \"cellMatrixXSize\": 1, \"cellAction\": [\"moveNeighbors\"], {Goal} }}", "cellAction[0]", "moveNeighbors has no action" },
        { $"{{ {Two}, \"goals\": [{{ \"matrixPosX\": 3, \"matrixPosY\": 1, \"lineSide\": \"top\" }}] }}", "goals[0].matrixPosX", "column 3 is outside 1..2" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 2, \"lineSide\": \"top\" }}] }}", "lines[0].matrixPosY", "row 2 is outside 1..1" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSideIndex\": 4 }}] }}", "lines[0].lineSideIndex", "side 4 is outside 0..3" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": 7 }}] }}", "lines[0].lineSide", "side 7 is outside 0..3" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"left\", \"lineSideIndex\": 2 }}] }}", "lines[0].lineSideIndex", "2 disagrees with lineSide left" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1 }}] }}", "lines[0].lineSide", "no side given" },
        { $"{{ {Two}, \"goals\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"top\", \"lineMarker\": 4 }}] }}", "goals[0].lineMarker", "4 dot markers" },
        { $"{{ {Two}, {Goal}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"right\" }}, {{ \"matrixPosX\": 2, \"matrixPosY\": 1, \"lineSide\": \"left\" }}] }}", "lines[1]", "same side position (1) as lines[0]" },
        { $"{{ {Two}, \"goals\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"top\" }}, {{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": 1 }}] }}", "goals[1]", "same side position (3) as goals[0]" },
        { $"{{ {Two}, {Goal}, \"portals\": [[0, 7]] }}", "portals[0][1]", "side position 7 is outside 0..6" },
        { $"{{ {Two}, {Goal}, \"portals\": [[2, 2.2]] }}", "portals[0]", "both ends are side position 2" },
        { $"{{ {Two}, {Goal}, \"portals\": [[0, 2], [5, 0]] }}", "portals[1][1]", "already an end of portals[0]" },
        { $"{{ {Two}, {Goal}, \"locks\": [[0, -1]] }}", "locks[0][1]", "locked position -1 is outside 0..6" },
        { $"{{ {Two}, {Goal}, \"locks\": [[0, 1], [0, 2]] }}", "locks[1][0]", "already the key of locks[0]" },
        { $"{{ {Two}, {Goal}, \"locks\": [[4, 4]] }}", "locks[0]", "the key sits on its own locked position 4" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 2, \"group\": 0, \"linkedCells\": [1] }}] }}", "linkedCellsGroups[0].mainCell", "cell 2 is outside 0..1" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [5] }}] }}", "linkedCellsGroups[0].linkedCells[0]", "cell 5 is outside 0..1" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [0] }}] }}", "linkedCellsGroups[0].linkedCells[0]", "the main cell itself" },
        { $"{{ \"cellMatrixXSize\": 3, \"cellAction\": [0, 0, 0], {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 1, \"linkedCells\": [2, 2] }}] }}", "linkedCellsGroups[0].linkedCells[1]", "cell 2 is listed twice" },
        { $"{{ \"cellMatrixXSize\": 3, \"cellAction\": [0, 0, \"empty\"], {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [2] }}] }}", "linkedCellsGroups[0].linkedCells[0]", "cell 2 is empty" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [1] }}] }}, {{ {Stack} }}] }}", "multiLevels[0].linkedCellsGroups[0].linkedCells[0]", "cell 1 is the multi-cell" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [1] }}, {{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": [1] }}] }}", "linkedCellsGroups[1].group", "a second group A of cell 0" },
        { $"{{ {Two}, {Goal}, \"cellsRotation\": [{{ \"cells\": [0] }}] }}", "cellsRotation[0].cells", "at least 2 cells" },
        { $"{{ {Two}, {Goal}, \"cellsRotation\": [{{ \"cells\": [0, 3] }}] }}", "cellsRotation[0].cells[1]", "cell 3 is outside 0..1" },
        { $"{{ {Two}, {Goal}, \"cellsRotation\": [{{ \"cells\": [1, 1] }}] }}", "cellsRotation[0].cells[1]", "cell 1 is listed twice" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack} }}, {{ {Stack} }}, {{ {Stack} }}] }}", "multiLevels", "exactly two grids" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack} }}, {{ \"cellMatrixXSize\": 1, \"cellAction\": [\"rotate\", \"multiCell\"] }}] }}", "multiLevels[1].cellMatrixXSize", "differ from the 2 of multiLevels[0]" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack} }}, {{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"multiCell\", 0, 0] }}] }}", "multiLevels[1].cellAction", "4 cells differ from the 2" },
        { $"{{ \"multiButtonIndex\": 2, \"multiLevels\": [{{ {Stack} }}, {{ {Stack} }}] }}", "multiButtonIndex", "cell 2 is outside 0..1" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack} }}, {{ {Two} }}] }}", "multiLevels[1].cellAction[1]", "must be multiCell" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [\"rotate\", \"multiCell\"], {Goal} }}", "cellAction[1]", "multiCell belongs only to stacked levels" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack}, \"multiLevels\": [{{ {Stack} }}] }}, {{ {Stack} }}] }}", "multiLevels[0].multiLevels", "cannot stack grids itself" },
        { $"{{ \"multiButtonIndex\": 1, {Two}, \"multiLevels\": [{{ {Stack} }}, {{ {Stack} }}] }}", "cellAction", "not read for a stacked level" },
        { $"{{ {Two}, {Goal}, \"lightModeColors\": \"sunny\" }}", "lightModeColors", "unknown colour scheme \"sunny\"" },
        { $"{{ {Two}, {Goal}, \"lightModeColors\": \"dark\" }}", "lightModeColors", "\"dark\" is a dark scheme" },
        { $"{{ {Two}, {Goal}, \"lightModeColors\": {{ \"background\": \"#000000\" }} }}", "lightModeColors", "given by its name" },
        { $"{{ {Two}, {Goal}, \"solution\": \"0_x\" }}", "solution[1]", "step \"x\" is not a number" },
        { $"{{ {Two}, {Goal}, \"solution\": \"0__1\" }}", "solution[1]", "is not a number" },
        { $"{{ {Two}, {Goal}, \"solution\": \"5\" }}", "solution[0]", "cell 5 does not exist" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"noAction\"], {Goal}, \"solution\": \"0_1\" }}", "solution[1]", "cell 1 takes no taps (noAction)" },
        { $"{{ {Two}, {Goal}, \"solution\": \"10\" }}", "solution[0]", "rotation button 0, but the grid has 0" },
        { $"{{ {Two}, {Goal}, \"solution\": \"20\" }}", "solution[0]", "the level has one grid" },
        { $"{{ {Two}, {Goal}, \"solution\": \"21\" }}", "solution[0]", "step 21 is not a number 0..20" },
        // After the button swaps cells 0 and 1, the cell standing at 1 is the noAction one.
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [\"noAction\", \"rotate\"], {Goal}, \"cellsRotation\": [{{ \"cells\": [0, 1] }}], \"solution\": \"1_10_1\" }}", "solution[2]", "cell 1 takes no taps" },
        { $"{{ {Two}, \"lines\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"lineSide\": \"top\" }}], {Goal} }}", "goals", "already solved at its start" },
        { $"{{ {Two} }}", "goals", "already solved at its start" },
        { $"{{ \"cellMatrixXSize\": 3, \"cellAction\": [\"moveRowLeft\", \"empty\", 0], {Goal} }}", "cellAction[0]", "row has an empty cell between others" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"empty\"], \"goals\": [{{ \"matrixPosX\": 2, \"matrixPosY\": 1, \"lineSide\": \"left\" }}] }}", "goals[0]", "names a side of an empty cell" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"empty\"], {Goal}, \"portals\": [[0, 2]] }}", "portals[0][1]", "touches only empty cells" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"noAction\"], {Goal}, \"startSelection\": 1 }}", "startSelection", "cell 1 takes no taps" },
        { "null", "$", "holds null" },
        // null where the record holds a list or text: refused like a wrong type, never read as an empty list
        { $"{{ {Two}, {Goal}, \"lines\": null }}", "lines", "expected a list, not null" },
        { $"{{ {Two}, \"goals\": null }}", "goals", "expected a list, not null" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": null, {Goal} }}", "cellAction", "expected a list, not null" },
        { $"{{ {Two}, {Goal}, \"multiLevels\": null }}", "multiLevels", "expected a list, not null" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 0, \"linkedCells\": null }}] }}", "linkedCellsGroups[0].linkedCells", "expected a list, not null" },
        { $"{{ {Two}, {Goal}, \"cellsRotation\": [{{ \"cells\": null }}] }}", "cellsRotation[0].cells", "expected a list, not null" },
        { $"{{ {Two}, {Goal}, \"solution\": null }}", "solution", "expected text, not null" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [null, {{ {Stack} }}] }}", "multiLevels[0]", "an entry is null" },
        // a field given twice in one object: which one was meant is unknown
        { $"{{ {Two}, {Goal}, \"solution\": \"0\", \"solution\": \"1\" }}", "solution", "\"solution\" is given twice" },
        { $"{{ {Two}, \"goals\": [{{ \"matrixPosX\": 1, \"matrixPosY\": 1, \"matrixPosX\": 2, \"lineSide\": \"top\" }}] }}", "goals[0].matrixPosX", "\"matrixPosX\" is given twice" },
        { $"{{ {Two}, {Goal}, \"locks\": [{{ \"x\": 0, \"y\": 1, \"y\": 2 }}] }}", "locks[0].y", "\"y\" is given twice" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": 2, \"linkedCells\": [1] }}] }}", "linkedCellsGroups[0].group", "2 is neither group A (0) nor group B (1)" },
        { $"{{ {Two}, {Goal}, \"linkedCellsGroups\": [{{ \"mainCell\": 0, \"group\": -1, \"linkedCells\": [1] }}] }}", "linkedCellsGroups[0].group", "-1 is neither group A (0) nor group B (1)" },
        // fold orders
        { $"{{ {Two}, {Goal} }}", "gridAnimation", "no fold order" },
        { $"{{ \"multiButtonIndex\": 1, \"multiLevels\": [{{ {Stack}, {Folded} }}, {{ {Stack} }}] }}", "multiLevels[1].gridAnimation", "no fold order" },
        { $"{{ \"multiButtonIndex\": 1, {Folded}, \"multiLevels\": [{{ {Stack}, {Folded} }}, {{ {Stack}, {Folded} }}] }}", "gridAnimation", "not read for a stacked level" },
        { $"{{ {Two}, {Goal}, {Fold(1, 2, Cells("1:0 0:0"))} }}", "gridAnimation.matrixXSize", "1 differs from the grid's 2 columns" },
        { $"{{ {Two}, {Goal}, {Fold(2, 4, Cells("1:0 0:0"))} }}", "gridAnimation.matrixSize", "4 differs from the grid's 2 cells" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("2:0 0:0"))} }}", "gridAnimation.cellAnimations[0].cellIndex", "cell 2 is outside 0..1" },
        { $"{{ \"cellMatrixXSize\": 2, \"cellAction\": [0, \"empty\"], {Goal}, {Fold(2, 2, Cells("1:0 0:0"))} }}", "gridAnimation.cellAnimations[0].cellIndex", "cell 1 is empty" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("0:2 0:0"))} }}", "gridAnimation.cellAnimations[1].cellIndex", "cell 0 is listed twice" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("null 0:0"))} }}", "gridAnimation.cellAnimations[0]", "an entry is null" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("0:0"))} }}", "gridAnimation.cellAnimations", "cell 1 (rotate) is missing" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, "")} }}", "gridAnimation.cellAnimations", "is empty" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("1:4 0:0"))} }}", "gridAnimation.cellAnimations[0].animDirrection", "side 4 is outside 0..3" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("1:1 0:0"))} }}", "gridAnimation.cellAnimations[0].animDirrection", "folds about its top side, which is the grid's edge" },
        { $"{{ \"cellMatrixXSize\": 3, \"cellAction\": [0, 0, \"empty\"], {Goal}, {Fold(3, 3, Cells("1:2 0:0"))} }}", "gridAnimation.cellAnimations[0].animDirrection", "cell 1 folds onto cell 2 on its right, which is empty" },
        { $"{{ {Three}, {Fold(3, 3, Cells("2:0 0:0"))} }}", "gridAnimation.cellAnimations[0].animDirrection", "cell 2 folds onto cell 1 on its left, which is not in the fold order" },
        { $"{{ {Three}, {Fold(3, 3, Cells("1:0 2:0 0:0"))} }}", "gridAnimation.cellAnimations[1].animDirrection", "cell 2 folds onto cell 1, which has already folded" },
        { $"{{ {Three}, {Fold(3, 3, Cells("1:2 2:0 0:0"))} }}", "gridAnimation.cellAnimations[0].animDirrection", "cells 1 -> 2 -> 1 fold onto each other in a loop" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("1:0 0:0"), ", \"connectAnimations\": [{ \"cellIndex\": 3, \"animDirrection\": 0 }]")} }}", "gridAnimation.connectAnimations[0].cellIndex", "cell 3 is outside 0..1" },
        { $"{{ {Two}, {Goal}, {Fold(2, 2, Cells("1:0 0:0"), ", \"connectAnimations\": [{ \"cellIndex\": 1, \"animDirrection\": 5 }]")} }}", "gridAnimation.connectAnimations[0].animDirrection", "side 5 is outside 0..3" },
        { $"{{ \"cellMatrixXSize\": 3, \"cellAction\": [0, \"empty\", 0], {Goal}, {Fold(3, 3, Cells("2:0 0:0"))} }}", "cellAction", "the cells do not hang together: cell 2 is not joined to cell 0" },
        { $"{{ \"cellMatrixXSize\": 1, \"cellAction\": [\"empty\"] }}", "cellAction", "every cell is empty" },
    };

    /// <summary>
    /// Runs once per row of the table, whose columns fill the parameters by position. All three are
    /// strings, so swapping field and reason in a row still compiles and only shows up as a failing
    /// test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_level_is_reported_with_its_file_field_and_reason(string json, string field, string reason)
    {
        // A folder of its own for each row keeps one bad level from adding errors to another row's
        // result. It is disposed when the method ends, whether or not an assertion fails.
        using var content = new TempContent();
        // The path is relative to the content root and written with a forward slash. The same text
        // is expected back as the file of the error, so a change here must be made in the
        // assertion below too.
        content.Write("levels/bad.json", json);

        // Faults come back as a list in the result, not as an exception. This holds even for the
        // row whose JSON is malformed, which must arrive as an error on "$" naming its line.
        var result = ContentLoader.Load(content.root);

        // Checked apart from the list, because a loader that recorded the error yet still called
        // the content good would pass the search below.
        Assert.False(result.ok);
        // File and field must match exactly, while the message need only contain the reason,
        // compared ordinally so that culture plays no part. Further errors are tolerated on
        // purpose: many rows carry no gridAnimation, which is a fault in its own right, and still
        // test something else. The price is that a row does not prove its fault is the only one
        // reported.
        Assert.Contains(result.errors, e => e.file == "levels/bad.json" && e.field == field && e.message.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes to the validator without any JSON, so the rules on values must hold for a level object
    /// as well and not depend on the reading step. The expected message has the same form as the
    /// table's row for the number 42.
    /// </summary>
    [Fact]
    public void A_level_record_built_in_code_is_checked_the_same_way()
    {
        // Everything but the second cell type has to be sound, since the assertion allows just one
        // error. Side.right agrees with index 2, the goal is unmet because there are no lines, and
        // the fold order names both cells: cell 1 folds onto its left, then cell 0 stays. C# lets
        // any number be cast to an enum, so 99 compiles and must be caught when the level is
        // checked.
        var level = new LevelStructure
        {
            cellMatrixXSize = 2,
            cellAction = [CellType.rotate, (CellType)99],
            goals = [new GoalPrefs { matrixPosX = 1, matrixPosY = 1, lineSide = Side.right, lineSideIndex = 2 }],
            gridAnimation = new GridAnimationStructure { matrixXSize = 2, matrixSize = 2, cellAnimations = [new(1, 0), new(0, 0)] },
        };

        // The second argument is only a name for the reports: no such file is written, and it must
        // return unchanged as the file of the error.
        var errors = LevelValidator.Validate(level, "made.json");

        // Compares the whole list, so an extra error fails the test, unlike the search used for
        // the table. It relies on ContentError being equal by value, as the expected one is built
        // here.
        Assert.Equal([new ContentError("made.json", "cellAction[1]", "unknown cell type 99")], errors);
    }

    [Fact]
    public void The_first_fault_becomes_the_games_one_line_failure()
    {
        using var content = new TempContent();
        // Zero columns is the fault meant here, but the level also has no goals and no fold order,
        // both of which are faults in the table. The expected line therefore depends on the column
        // count being reported ahead of them; reordering the checks can change it.
        content.Write("levels/bad.json", "{ \"cellMatrixXSize\": 0, \"cellAction\": [\"rotate\"] }");

        // Failure is signalled by the pair of results, a null game and a text in the out
        // parameter, with no exception for the caller to catch.
        var game = GameContent.LoadOrFail(content.root, out string? failure);

        Assert.Null(game);
        // The whole line is fixed: a prefix, then file, field and message joined by colons. The
        // message is also spelled out to its end, with the offending value 0, where the table
        // checks only "must be at least 1". Rewording the message can thus break this test while
        // the table still passes.
        Assert.Equal("content error: levels/bad.json: cellMatrixXSize: must be at least 1, is 0", failure);
    }
}
