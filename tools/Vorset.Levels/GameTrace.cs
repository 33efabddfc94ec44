using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Vorset.Flow;
using Vorset.Startup;

namespace Vorset.Levels;

/// <summary>What a trace runs: the content, the frame rate, the steps and the store it starts from.</summary>
public sealed class TraceOptions
{
    public string? contentDirectory { get; init; }
    /// <summary>Frames per second; every frame lasts exactly 1/fps seconds.</summary>
    public int fps { get; init; } = 60;
    /// <summary>Start without the title screen.</summary>
    public bool skipTitle { get; init; }
    /// <summary>The steps, as the game's --script takes them.</summary>
    public string script { get; init; } = "";
    /// <summary>Store values written before the start (see <see cref="HeadlessGame"/>).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> seed { get; init; } = [];
    /// <summary>The game's own options (--dark, --light, --profile NAME).</summary>
    public IReadOnlyList<string> gameArgs { get; init; } = [];
    /// <summary>A data folder whose settings the run starts from (copied), before the seed values; null: an empty store.</summary>
    public string? storeFrom { get; init; }
    /// <summary>The run stops here if the script has not finished.</summary>
    public int maxFrames { get; init; } = 200_000;
}

/// <summary>
/// Runs the whole game headless on a script and writes what the view did: one JSON line per change of the view
/// state (<see cref="ViewStateNames"/>) with the frame, the time and the step that was running ("start" before the
/// first, "end" for the line that closes the run), then one line per sound request, then one line with the final
/// view, map, level and the store's "onMap". Frame times are fixed, so two runs print the same lines.
/// </summary>
public static class GameTrace
{
    private static readonly JsonWriterOptions jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The result of a run: its lines, and whether the script finished within the frame budget.</summary>
    public sealed record Result(IReadOnlyList<string> lines, bool finished, int frames);

    /// <summary>Runs the trace; null (with the reason on <paramref name="error"/>) when the game could not start.</summary>
    public static Result? Run(TraceOptions options, TextWriter error)
    {
        if (options.fps <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "fps must be above 0");
        var script = new ScriptedSteps(options.script);
        using var game = HeadlessGame.Start(options.contentDirectory, options.seed, options.gameArgs, script, options.skipTitle, error,
            storeFrom: options.storeFrom);
        if (game == null)
            return null;
        var sounds = new List<string>();
        game.SoundRequested += (frame, sound, haptic, volume) =>
            sounds.Add(Json(w =>
            {
                w.WriteNumber("frame", frame);
                WriteTime(w, frame, options.fps);
                w.WriteString("sound", sound);
                w.WriteString("haptic", haptic);
                w.WriteNumber("volume", Math.Round(volume, 4));
            }));

        var lines = new List<string>();
        float dt = 1f / options.fps;
        string? shown = null;
        int frame = 0;
        while (!game.host.loop.finished && frame < options.maxFrames)
        {
            game.host.Step(dt);
            frame = game.host.loop.framesRun;
            string state = ViewStateNames.Of(game.levelManager);
            if (ReferenceEquals(state, shown))
                continue;
            shown = state;
            lines.Add(StateLine(frame, options.fps, state, script.currentStep < 0 ? "start" : script.currentToken));
        }
        bool finished = game.host.loop.finished;
        lines.Add(StateLine(frame, options.fps, shown ?? ViewStateNames.Of(game.levelManager), finished ? "end" : "frame budget"));
        lines.AddRange(sounds);
        lines.Add(FinalLine(game, finished, frame));
        return new Result(lines, finished, frame);
    }

    private static string StateLine(int frame, int fps, string state, string cause) => Json(w =>
    {
        w.WriteNumber("frame", frame);
        WriteTime(w, frame, fps);
        w.WriteString("state", state);
        w.WriteString("event", cause);
    });

    private static string FinalLine(HeadlessGame game, bool finished, int frames) => Json(w =>
    {
        var lm = game.levelManager;
        var map = game.map;
        w.WriteString("final", ViewStateNames.Of(lm));
        w.WriteNumber("map", map?.mapIndex ?? -1);
        w.WriteNumber("level", map?.currentLevelIndex ?? lm.levelIndex);
        w.WriteString("levelName", map?.currentLevel?.name ?? lm.levelStructure?.name ?? "");
        if (game.store is { } store && store.HasKey(MapSaveKeyOnMap))
            w.WriteNumber("onMap", store.GetInt(MapSaveKeyOnMap));
        else
            w.WriteNull("onMap");
        w.WriteNumber("frames", frames);
        w.WriteBoolean("finished", finished);
    });

    private const string MapSaveKeyOnMap = Vorset.Map.MapSaveKeys.onMap;

    /// <summary>Seconds since the start, to the tenth of a millisecond, computed from the frame number.</summary>
    private static void WriteTime(Utf8JsonWriter w, int frame, int fps) =>
        w.WriteNumber("t", Math.Round(frame / (double)fps, 4));

    private static string Json(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, jsonOptions))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
