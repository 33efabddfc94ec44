using Vorset.Flow;
using Vorset.Platform;

namespace Vorset.Levels.Commands;

/// <summary>
/// Keeps a level busy while the bench times it. Called once before every frame (warm-up and timed frames
/// alike) with the frame's number, outside the timed part.
/// <para>For now a level has nothing that moves by itself, so this only finds the controller. Once cells
/// turn and rows move, this is the place to tap a cell (or a row) whenever <see cref="LevelManager.idle"/>
/// is true, so that turns and row moves keep running through the whole bench.</para>
/// </summary>
public sealed class LevelBenchDriver
{
    private LevelManager? controller;

    /// <summary>Levels where the driver started a move (0 until cells can be tapped).</summary>
    public int movesStarted { get; private set; }

    public void BeforeFrame(HeadlessHost host, int frame)
    {
        controller ??= host.scene.FindComponent<LevelManager>();
        if (controller == null || !controller.idle)
            return;
        // Hook: start the next turn or row move here (host.Tap on a cell's TapArea) and count it in movesStarted.
    }
}
