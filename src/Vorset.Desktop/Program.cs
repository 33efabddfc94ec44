using Vorset.Startup;

namespace Vorset.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        // Content, data folder, lock, log and settings are all settled before the window opens.
        using var startup = GameStartup.Start(args, Console.Out, Console.Error, out int exitCode);
        if (startup == null)
            return exitCode;
        startup.Install();
        StartupMarks.Mark("data folder");
        startup.log.LogInfo($"Vorset starting: scene {startup.sceneName}, data folder {startup.dataFolder}");

        using var game = new VorsetGame(startup);
        game.Run();
        return game.exitCode;
    }
}
