namespace Vorset.Startup;

/// <summary>
/// A start under way (<see cref="GameStartup.Begin"/>): the command line is read, the content, data folder, log and
/// settings are being made on a worker thread. The desktop game makes its window and graphics device meanwhile (the
/// window stays hidden until the first frame) and asks for the rest once the device is there.
/// </summary>
public sealed class PendingStartup : IDisposable
{
    private readonly Task<(GameStartup? startup, int exitCode)> rest;
    private GameStartup? finished;

    internal PendingStartup(CommandLine options, Task<(GameStartup?, int)> rest)
    {
        this.options = options;
        this.rest = rest;
    }

    public CommandLine options { get; }

    /// <summary>
    /// Waits for the rest of the start and makes its log the process's (<see cref="GameStartup.Install"/>); null, with
    /// <paramref name="exitCode"/>, when it stopped the game (the reason is already printed).
    /// </summary>
    public GameStartup? Finish(out int exitCode)
    {
        (var startup, exitCode) = rest.GetAwaiter().GetResult();
        if (startup != null && finished == null)
        {
            finished = startup;
            startup.Install();
            StartupMarks.Mark("data folder");
        }
        return startup;
    }

    /// <summary>Ends the start: the data folder's lock and log are let go (after the start finished, whether used or not).</summary>
    public void Dispose()
    {
        var (startup, _) = rest.GetAwaiter().GetResult();
        startup?.Dispose();
    }
}
