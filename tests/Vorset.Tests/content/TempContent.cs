namespace Vorset.Tests.Content;

/// <summary>A throw-away content folder with a light and a dark scheme; files are added per test.</summary>
public sealed class TempContent : IDisposable
{
    public const string LightScheme = """
        { "background": "#FFFFFF", "cellLine": "#000000", "cellLineMarker": "#FF0000", "cellBorder": "#808080",
          "goalFill": "#FFFF00", "goalBorder": "#808080", "cellButton": "#EEEEEE", "gradientColor": "#FFFFFF",
          "gradientStartColor": "#FFFFFF", "exitColor": "#0000FF", "darkMode": false, "normalBlend": false }
        """;

    public const string DarkScheme = """
        { "background": "#000000", "cellLine": "#FFFFFF", "cellLineMarker": "#FF0000", "cellBorder": "#808080",
          "goalFill": "#333333", "goalBorder": "#808080", "cellButton": "#111111", "gradientColor": "#000000",
          "gradientStartColor": "#000000", "exitColor": "#0000FF", "darkMode": true, "normalBlend": true }
        """;

    /// <summary>The fold order of a grid of two cells side by side: the right one folds onto the left one.</summary>
    public const string TwoInARowFold =
        "\"gridAnimation\": { \"matrixXSize\": 2, \"matrixSize\": 2, \"cellAnimations\": [{ \"cellIndex\": 1, \"animDirrection\": 0 }, { \"cellIndex\": 0, \"animDirrection\": 0 }] }";

    /// <summary>The fold order of a grid of two cells one above the other: the lower one folds onto the upper one.</summary>
    public const string TwoInAColumnFold =
        "\"gridAnimation\": { \"matrixXSize\": 1, \"matrixSize\": 2, \"cellAnimations\": [{ \"cellIndex\": 1, \"animDirrection\": 1 }, { \"cellIndex\": 0, \"animDirrection\": 0 }] }";

    public TempContent()
    {
        root = Path.Combine(Path.GetTempPath(), "vorset-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        Directory.CreateDirectory(Path.Combine(root, "colors"));
        Write("colors/light.json", LightScheme);
        Write("colors/dark.json", DarkScheme);
    }

    public string root { get; }

    public string Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
