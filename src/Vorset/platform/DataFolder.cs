using System.Runtime.InteropServices;

namespace Vorset.Platform;

/// <summary>
/// The folder that holds the player's settings, log and screenshots: "Vorset" under $XDG_DATA_HOME (or
/// ~/.local/share) on Linux, ~/Library/Application Support on macOS, %LOCALAPPDATA% on Windows (the local
/// folder, not the roaming one: nothing of the game follows the player to another machine); or the folder
/// given with "--data-dir".
/// </summary>
public static class DataFolder
{
    public const string AppName = "Vorset";
    public const string OverrideOption = "--data-dir";

    /// <summary>Resolves the folder (the override when given, else the platform's) and creates it.</summary>
    /// <param name="files">The disk it is made on; the real disk when null.</param>
    public static string Resolve(string? overridePath = null, IFileSystem? files = null)
    {
        string path = PathOf(overridePath);
        (files ?? DiskFileSystem.instance).CreateDirectory(path);
        return path;
    }

    /// <summary>The full path of the folder (the override when given, else the platform's), not created.</summary>
    public static string PathOf(string? overridePath) => string.IsNullOrWhiteSpace(overridePath)
        ? DefaultPath(CurrentOS(), Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        : Path.GetFullPath(overridePath);

    /// <summary>The platform's folder for the game, not created.</summary>
    /// <param name="os">The operating system (Linux, OSX or Windows; anything else is treated as Linux).</param>
    /// <param name="getEnv">Reads an environment variable.</param>
    /// <param name="home">The user's home folder.</param>
    public static string DefaultPath(OSPlatform os, Func<string, string?> getEnv, string home)
    {
        if (os == OSPlatform.Windows)
        {
            string? localAppData = getEnv("LOCALAPPDATA");
            if (string.IsNullOrEmpty(localAppData))
                localAppData = Path.Combine(home, "AppData", "Local");
            return Path.Combine(localAppData, AppName);
        }
        if (os == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", AppName);
        // The XDG rules ignore a relative value.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(home, ".local", "share");
        return Path.Combine(xdg, AppName);
    }

    /// <summary>The value of "--data-dir PATH" or "--data-dir=PATH" among the arguments, or null.</summary>
    public static string? OverrideFromArgs(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == OverrideOption && i + 1 < args.Count)
                return args[i + 1];
            if (args[i].StartsWith(OverrideOption + "=", StringComparison.Ordinal))
                return args[i][(OverrideOption.Length + 1)..];
        }
        return null;
    }

    public static OSPlatform CurrentOS() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
