/*
 * Pins the JSON form of the content records in both directions. FullLevel and FullScheme supply
 * records with many fields filled in; one theory writes, reads and writes each record again and
 * compares the two texts, while other tests compare chosen values after the trip. The remaining
 * tests start from handwritten JSON and fix what the reader accepts, fills in, rounds or refuses.
 */
using System.Numerics;
using Vorset.Content;
using Vorset.Rules;

namespace Vorset.Tests.Content;

public class ContentJsonRoundTripTests
{
    /// <summary>
    /// Two columns and four actions make a 2 x 2 grid. The values differ from what an absent field
    /// would give where possible, for instance animInSeries is false and rotateIcon is true, so
    /// that a lost field shows up. A field added to the record should be filled in here too.
    /// </summary>
    private static LevelStructure FullLevel() => new()
    {
        cellMatrixXSize = 2,
        cellAction = [CellType.rotate, CellType.doubleRotate, CellType.moveRowUp, CellType.empty],
        lines = [new GoalPrefs { matrixPosX = 1, matrixPosY = 2, lineSide = Side.bottom, lineSideIndex = 3, lineMarker = 2, heavy = true }],
        goals = [new GoalPrefs { matrixPosX = 2, matrixPosY = 1, lineSide = Side.top, lineSideIndex = 1, lineMarker = 1 }],
        portals = [new Vector2(0, 5), new Vector2(6, 11)],
        linkedCellsGroups = [new LinkedCellsGroupPrefs { mainCell = 0, group = 1, linkedCells = [1, 2] }],
        cellsRotation = [new CellsRotationPrefs { cells = [0, 1], rotateIcon = true }],
        locks = [new Vector2Int(7, 1)],
        description = "every field",
        gridAnimation = new GridAnimationStructure
        {
            matrixXSize = 2,
            matrixSize = 4,
            cellAnimations = [new CellAnimationPrefs(3, 2, 0.25f, 0.75f, 1, indexCell: true)],
            connectAnimations = [new CellAnimationPrefs(1, 0)],
            animInSeries = false,
            description = "fold",
        },
        lightModeColors = new ColorScheme { name = "light-default" },
        darkModeColors = new ColorScheme { name = "dark-default" },
        startSelection = 2,
        solution = "0_1_10",
    };

    /// <summary>
    /// Mixes both written forms of a colour. The red of cellLine is 0.1 * 255 = 25.5, which no hex
    /// byte can hold, while 1f / 3f is 85 / 255 and fits one. The marker colour carries its own
    /// alpha byte.
    /// </summary>
    private static ColorScheme FullScheme() => new()
    {
        background = Color.FromHex("#F4F1EA"),
        cellLine = new Color(0.1f, 0.2f, 0.3f, 0.5f), // not whole bytes: written as an object
        cellLineMarker = Color.FromHex("#F08A3C80"),
        cellBorder = Color.black,
        goalFill = Color.white,
        goalBorder = Color.clear,
        cellButton = new Color(1f / 3f, 0f, 1f),
        gradientColor = Color.FromHex("#102030"),
        gradientStartColor = Color.FromHex("#405060"),
        exitColor = Color.FromHex("#708090"),
        darkMode = true,
        normalBlend = true,
    };

    public static TheoryData<object> Records => new()
    {
        FullLevel(),
        new LevelStructure { multiButtonIndex = 1, multiLevels = [FullLevel(), FullLevel()] },
        FullScheme(),
        new GoalPrefs { matrixPosX = 3, matrixPosY = 2, lineSide = Side.right, lineSideIndex = 2, lineMarker = 3, heavy = true },
        new LinkedCellsGroupPrefs { mainCell = 4, group = 0, linkedCells = [1, 7] },
        new CellsRotationPrefs { cells = [0, 1, 4, 3] },
        new GridAnimationStructure { matrixXSize = 3, matrixSize = 9, cellAnimations = [new CellAnimationPrefs(0, 1)] },
        new CellAnimationPrefs(5, 3, 0.1f, 0.9f, 2),
    };

    /// <summary>
    /// The records hold arrays, which compare by reference, so the test compares two written texts
    /// instead of two objects. The tests after it check chosen values themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Every_record_reads_back_as_it_was_written(object record)
    {
        // The parameter is declared as object, so the run-time type is passed on to tell both the
        // serializer and the reader which record they handle.
        var type = record.GetType();
        string first = System.Text.Json.JsonSerializer.Serialize(record, type, ContentJson.Options);

        object? back = ContentReader.Read(first, type);
        string second = System.Text.Json.JsonSerializer.Serialize(back, type, ContentJson.Options);

        Assert.Equal(first, second);
    }

    [Fact]
    public void Level_fields_survive_the_round_trip()
    {
        var back = ContentJson.Deserialize<LevelStructure>(ContentJson.Serialize(FullLevel()))!;

        Assert.Equal([CellType.rotate, CellType.doubleRotate, CellType.moveRowUp, CellType.empty], back.cellAction);
        Assert.Equal([new Vector2(0, 5), new Vector2(6, 11)], back.portals!);
        Assert.Equal([new Vector2Int(7, 1)], back.locks!);
        Assert.Equal("light-default", back.lightModeColors!.name);
        Assert.True(back.lines[0].heavy);
        Assert.Equal(Side.bottom, back.lines[0].lineSide);
        Assert.True(back.gridAnimation!.cellAnimations[0].indexCell);
        Assert.Equal("0_1_10", back.solution);
    }

    /// <summary>
    /// Colours are compared as a whole set and without tolerance, so a component such as 0.1f must
    /// come back as the very same float.
    /// </summary>
    [Fact]
    public void Scheme_colours_survive_the_round_trip_exactly()
    {
        var scheme = FullScheme();
        var back = ContentJson.Deserialize<ColorScheme>(ContentJson.Serialize(scheme))!;

        Assert.Equal(ColorSchemeValidator.Colours(scheme), ColorSchemeValidator.Colours(back));
        Assert.True(back.darkMode);
    }

    /// <summary>
    /// A level's own name stays out of its JSON, whereas a colour scheme is written as just its
    /// name. Sides are written as words, and the space after each colon in the expected texts
    /// depends on the indented output of the options.
    /// </summary>
    [Fact]
    public void Names_are_not_written_derived_views_neither()
    {
        var level = FullLevel();
        level.name = "my-level";
        string json = ContentJson.Serialize(level);

        Assert.DoesNotContain("my-level", json);
        Assert.DoesNotContain("Grids", json);
        Assert.Contains("\"lightModeColors\": \"light-default\"", json);
        Assert.Contains("\"lineSide\": \"bottom\"", json);
        Assert.Contains("\"portals\": [", json);
    }

    /// <summary>
    /// Absent optional fields read as null, but multiLevels reads as an empty array, so code may
    /// loop over it without a null check.
    /// </summary>
    [Fact]
    public void Absent_optional_arrays_stay_absent()
    {
        var level = ContentJson.Deserialize<LevelStructure>("{ \"cellMatrixXSize\": 1, \"cellAction\": [0] }")!;

        Assert.Null(level.portals);
        Assert.Null(level.locks);
        Assert.Null(level.linkedCellsGroups);
        Assert.Null(level.cellsRotation);
        Assert.Null(level.gridAnimation);
        Assert.Null(level.lightModeColors);
        Assert.Empty(level.multiLevels);
    }

    /// <summary>
    /// Each coordinate is rounded on its own to the nearest whole number: 1.4 becomes 1 and 2.6
    /// becomes 3. The doubled braces stand for single ones in the interpolated string.
    /// </summary>
    [Theory]
    [InlineData("[[1.4, 2.6]]", 1f, 3f)]
    [InlineData("[[3, 0]]", 3f, 0f)]
    public void Portal_ends_are_rounded_on_reading(string portals, float a, float b)
    {
        var level = ContentJson.Deserialize<LevelStructure>($"{{ \"portals\": {portals} }}")!;

        Assert.Equal(new Vector2(a, b), level.portals![0]);
    }

    /// <summary>
    /// Hex digits may be in either case, and each pair is divided by 255, so 80 gives 128 / 255.
    /// Alpha is 1 when it is left out, in hex as in an object.
    /// </summary>
    [Theory]
    [InlineData("\"#FF8000\"", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("\"#ff800040\"", 1f, 128f / 255f, 0f, 64f / 255f)]
    [InlineData("{ \"r\": 0.5, \"g\": 0.25, \"b\": 1 }", 0.5f, 0.25f, 1f, 1f)]
    [InlineData("{ \"r\": 0, \"g\": 0, \"b\": 0, \"a\": 0.5 }", 0f, 0f, 0f, 0.5f)]
    public void Colours_read_from_hex_or_objects(string json, float r, float g, float b, float a)
    {
        var c = ContentJson.Deserialize<Color>(json);

        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// The side and its index are two spellings of one value, and reading either one sets the
    /// other: "right" gives index 2, and index 3 gives bottom. A side may also be written as a
    /// number, where 1 is top.
    /// </summary>
    [Theory]
    [InlineData("{ \"lineSide\": \"right\" }", Side.right, 2)]
    [InlineData("{ \"lineSideIndex\": 3 }", Side.bottom, 3)]
    [InlineData("{ \"lineSide\": 1, \"lineSideIndex\": 1 }", Side.top, 1)]
    public void Either_side_field_may_be_written_alone(string json, Side side, int index)
    {
        var g = ContentJson.Deserialize<GoalPrefs>(json)!;

        Assert.Equal(side, g.lineSide);
        Assert.Equal(index, g.lineSideIndex);
    }

    [Theory]
    [InlineData("\"moveRowLeft\"", CellType.moveRowLeft)]
    [InlineData("4", CellType.moveRowRight)]
    [InlineData("\"multiCell\"", CellType.multiCell)]
    public void Cell_types_read_by_name_or_number(string json, CellType expected)
    {
        Assert.Equal(expected, ContentJson.Deserialize<CellType>(json));
    }

    /// <summary>
    /// A wrong name and a wrong JSON type end in the same exception type, so callers need to catch
    /// only ContentReadException.
    /// </summary>
    [Theory]
    [InlineData("\"Rotate\"")] // names are case-sensitive
    [InlineData("\"spin\"")]
    [InlineData("true")]
    public void Unknown_cell_type_names_are_refused(string json)
    {
        Assert.Throws<ContentReadException>(() => ContentJson.Deserialize<CellType>(json));
    }
}
