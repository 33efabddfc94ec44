using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Vorset: {error}");
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        string sceneName = options.scene ?? DemoScenes.DefaultScene;
        var build = DemoScenes.Find(sceneName);
        if (build == null)
        {
            Console.Error.WriteLine($"Vorset: unknown scene \"{sceneName}\" (known: {string.Join(", ", DemoScenes.Names)})");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(options.EffectiveDataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Vorset: cannot use the data folder \"{options.EffectiveDataDirectory}\": {e.Message}");
            return 2;
        }

        using var game = new VorsetGame(options, build, static line => Console.Error.WriteLine(line));
        game.Run();
        return game.exitCode;
    }
}
