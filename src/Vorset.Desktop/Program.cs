using Vorset.Startup;

namespace Vorset.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        // The command line now; the content, data folder, lock, log and settings on a worker thread while the window
        // and its graphics device are made. All of it is settled before the window is shown.
        using var pending = GameStartup.Begin(args, Console.Out, Console.Error, out int exitCode);
        if (pending == null)
            return exitCode;
        try
        {
            using var game = new VorsetGame(pending);
            game.Run();
            return game.exitCode;
        }
        catch (VorsetGame.StartStopped stop)
        {
            return stop.exitCode;
        }
        catch (Exception) when (pending.Finish(out int stopped) == null)
        {
            // No window could be made, and the start had stopped the game anyway: its reason is the one to give.
            return stopped;
        }
    }
}
