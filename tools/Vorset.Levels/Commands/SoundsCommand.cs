/*
 * Renders the game's synthesized sounds to disk, one WAV per clip, and prints the length, channel
 * count and peak of each. Run returns 2 for a wrong argument count, 1 when writing fails with one
 * of the caught exceptions, and 0 on success.
 */
using Vorset.Platform;
using Vorset.UI;

namespace Vorset.Levels.Commands;

/// <summary>"sounds OUTDIR": writes every effect and the music, as the game makes them, as 16-bit WAV files.</summary>
public sealed class SoundsCommand : ICommand
{
    public string name => "sounds";
    public string summary => "write every sound effect and the music as WAV files: sounds OUTDIR";

    public int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 1)
        {
            error.WriteLine("sounds: needs exactly one OUTDIR");
            return 2;
        }
        string folder = args[0];
        try
        {
            // Missing parent folders are created too, and a folder that already exists is
            // accepted.
            Directory.CreateDirectory(folder);
            var sounds = GameSounds.Synthesize();
            // The music comes after the effects. A failure midway leaves the files already
            // written, since nothing here removes them.
            foreach (var clip in sounds.effects.Values.Append(sounds.music))
            {
                string path = Path.Combine(folder, clip.name + ".wav");
                WavFile.Write(clip, path);
                output.WriteLine($"{path}: {clip.length:0.000} s, {clip.channels} channel(s), peak {clip.peak:0.000}");
            }
            output.WriteLine($"made in {GameSounds.effectsMilliseconds:0} ms (effects) and {GameSounds.musicMilliseconds:0} ms (music)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"sounds: cannot write to {folder}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
