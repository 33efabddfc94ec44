/*
 * Checks where the game's data folder is placed on each system and how a command-line override
 * replaces it. DefaultPath receives the system, an environment lookup and the home folder as
 * arguments, so every system's rule can be tested on any machine. Only the last test touches the
 * disk.
 */
using System.Runtime.InteropServices;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class DataFolderTests
{
    /// <summary>
    /// Columns are the system, XDG_DATA_HOME, LOCALAPPDATA and the expected folder. A relative XDG
    /// path is ignored in favour of the home folder, and macOS does not look at XDG at all.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        { "linux", "/xdg", null, Path.Combine("/xdg", "Vorset") },
        { "linux", null, null, Path.Combine("/home/p", ".local", "share", "Vorset") },
        { "linux", "relative/dir", null, Path.Combine("/home/p", ".local", "share", "Vorset") },
        { "osx", "/xdg", null, Path.Combine("/home/p", "Library", "Application Support", "Vorset") },
        { "windows", null, "C:/Users/p/AppData/Local", Path.Combine("C:/Users/p/AppData/Local", "Vorset") },
        { "windows", null, null, Path.Combine("/home/p", "AppData", "Local", "Vorset") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_has_its_folder(string os, string? xdg, string? localAppData, string expected)
    {
        var platform = os switch { "osx" => OSPlatform.OSX, "windows" => OSPlatform.Windows, _ => OSPlatform.Linux };
        // The roaming folder is there on every Windows machine and must not be taken.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg, "LOCALAPPDATA" => localAppData, "APPDATA" => "C:/Users/p/AppData/Roaming", _ => null,
        };
        Assert.Equal(expected, DataFolder.DefaultPath(platform, Env, "/home/p"));
    }

    /// <summary>
    /// Both spellings are accepted, with the value as the next argument or after an equals sign. A
    /// flag with nothing after it gives null, as if it were absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/x" }, "/tmp/x")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/tmp/y" }, "/tmp/y")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new string[0], null)]
    public void The_override_is_read_from_the_arguments(string[] args, string? expected) =>
        Assert.Equal(expected, DataFolder.OverrideFromArgs(args));

    [Fact]
    public void An_override_is_created()
    {
        using var dir = new TempFolder();
        // Neither a nor b is created here, so Resolve must make the missing parent as well.
        string wanted = Path.Combine(dir.path, "a", "b");
        Assert.Equal(wanted, DataFolder.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }
}
