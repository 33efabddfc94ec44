using Vorset.Content;
using Vorset.Flow;
using Vorset.Map;
using Vorset.Platform;
using Vorset.Rules;

namespace Vorset.Solution;

/// <summary>
/// The solution viewer: walks the level's stored solution step by step on the real grid (forward plays the next
/// step through the controller's program tap, back takes the last move back). Only part of the solution is open;
/// keys open it a quarter at a time, earned by playing the locked steps by hand or through the rewarded
/// advertisement (<see cref="IRewardedKeys"/>). Keys are kept per level in the map's "map_N_sKeys" digits.
/// When the player has left the stored path, the viewer goes on "from here": the level's solver looks for an
/// optimal continuation from the current position off the frame thread, and that becomes the path to walk.
/// </summary>
public sealed class SolutionBehaviour : Component, ISolutionSteps, ISolutionViewer
{
    public LevelManager? levelManager;
    public MapBehaviour? map;
    /// <summary>The rewarded advertisement, once the advertising layer provides one.</summary>
    public IRewardedKeys? rewardedKeys;

    /// <summary>Quarters of the solution open (1 to 4).</summary>
    public int keys = 1;
    public int stepsOpened;
    public int stepsOpenedByKeys;
    /// <summary>-1 (the start) followed by the steps; empty: no viewer for this level.</summary>
    public int[] steps = [];
    /// <summary>The position reached along <see cref="steps"/> (0 = start).</summary>
    public int stepIndex;
    /// <summary>The key advertisement sequence: 0 waiting for the advertisement, 9 idle.</summary>
    public int adsState = 9;
    public bool adSuccessful;
    /// <summary>The player has left the path being walked; the viewer goes on from the current position.</summary>
    public bool reloadLevel;
    /// <summary>The level's saves index on its map, and that map.</summary>
    public int levelIndex = -1;
    public int keysMapIndex = -1;
    public LevelStructure? lStructure;

    /// <summary>Most states a "from here" search visits before it gives up, unless the scene sets another.</summary>
    public const int defaultFromHereBudget = 2_000_000;
    /// <summary>Most states the "from here" search may visit before it gives up.</summary>
    public int fromHereBudget = defaultFromHereBudget;
    /// <summary>The continuation found from the current position, waiting to replace the path (null: none yet).</summary>
    public int[]? fromHereSteps { get; private set; }
    /// <summary>The running "from here" search, if any.</summary>
    public Task<SolveResult?>? fromHereSearch { get; private set; }
    /// <summary>Searches started and searches called off, for the log and the tests.</summary>
    public int fromHereStarted { get; private set; }
    public int fromHereCancelled { get; private set; }
    private CancellationTokenSource? fromHereCancel;

    /// <summary>The step the hint key last showed (-1 none).</summary>
    public int hintStep = -1;

    protected internal override void OnCreate() => levelManager ??= sceneObject.GetComponent<LevelManager>();

    protected internal override void OnFrame()
    {
        if (fromHereSearch is { IsCompleted: true } search)
            TakeFromHere(search);
        if (scene.intents.WasPressed(Intent.Hint))
            ShowHint();
    }

    protected internal override void OnDestroyed() => CancelFromHere();

    // ---- the steps and the keys --------------------------------------------------------------

    /// <summary>Reads the level's solution and its keys, and starts at step 0.</summary>
    public void parseSolutionSteps(LevelStructure levelStructure, int index)
    {
        CancelFromHere();
        lStructure = levelStructure;
        steps = SolutionText.ParseSteps(levelStructure.solution);
        if (steps.Length == 0 && !string.IsNullOrWhiteSpace(levelStructure.solution))
            GameLog.Info($"!!! solution of {levelStructure.name} does not read as steps: \"{levelStructure.solution}\"");
        stepIndex = 0;
        reloadLevel = false;
        adsState = 9;
        hintStep = -1;
        keysMapIndex = map?.mapIndex ?? -1;
        levelIndex = index >= 0 ? index : map?.currentLevelIndex ?? -1;
        createSolution(levelStructure);
    }

    /// <summary>Works out the keys and the open steps of the level.</summary>
    public void createSolution(LevelStructure levelStructure)
    {
        if (steps.Length == 0)
            return;
        bool oneCell = levelStructure.Grids.All(g => g.cellAction.Length == 1);
        keys = SolutionText.KeysFromDigit(StoredDigit(), oneCell, Constants.maxSolutionKeys);
        stepsOpened = SolutionText.StepsOpened(keys, steps.Length);
        stepsOpenedByKeys = stepsOpened;
    }

    private char StoredDigit()
    {
        var digits = StoredKeys();
        return digits != null && levelIndex >= 0 && levelIndex < digits.Length ? digits[levelIndex] : '0';
    }

    private string? StoredKeys()
    {
        if (map == null || keysMapIndex < 0 || keysMapIndex >= map.maps.Length)
            return null;
        return MapFlags.RepairKeys(MapFlags.ReadString(map.store, MapSaveKeys.SolutionKeys(keysMapIndex)), map.maps[keysMapIndex].cells.Length);
    }

    /// <summary>Writes <see cref="keys"/> - 1 as the level's digit of its map's key string and saves.</summary>
    public void SaveKeys()
    {
        var digits = StoredKeys();
        if (map == null || digits == null || levelIndex < 0 || levelIndex >= digits.Length)
            return;
        var chars = digits.ToCharArray();
        chars[levelIndex] = SolutionText.DigitFor(keys, Constants.maxSolutionKeys);
        var text = new string(chars);
        map.store.SetString(MapSaveKeys.SolutionKeys(keysMapIndex), text);
        if (keysMapIndex < map.ppSolutionKeys.Length)
            map.ppSolutionKeys[keysMapIndex] = text;
        map.store.Save();
    }

    private void AddKey()
    {
        if (keys >= Constants.maxSolutionKeys)
            return;
        keys++;
        SaveKeys();
    }

    /// <summary>The next step is open (or there is none).</summary>
    public bool NextStepOpen => stepIndex < stepsOpened - 1;

    private bool Ready =>
        levelManager is { idle: true, levelCompleted: false, IsAtRest: true } && adsState == 9;

    // ---- forward and back --------------------------------------------------------------------

    /// <summary>
    /// Plays the next step. Off the path, the continuation found from here becomes the path first (nothing
    /// happens while it is still being searched). A locked step asks the rewarded advertisement for a key.
    /// </summary>
    public void NextStep()
    {
        var lm = levelManager;
        if (lm == null || !Ready)
            return;
        if (reloadLevel)
        {
            if (fromHereSteps == null)
            {
                if (fromHereSearch == null)
                    StartFromHere();
                return;
            }
            FollowFromHere();
        }
        if (stepIndex >= steps.Length - 1)
            return;
        hintStep = -1;
        if (NextStepOpen)
        {
            stepIndex++;
            lm.ProgramTap(steps[stepIndex]);
            return;
        }
        adsState = 0;
        adSuccessful = false;
        lm.SoundHapticFeedback("CellButton", "ImpactLight", 1f);
        if (rewardedKeys != null && rewardedKeys.ReawardedIsLoaded())
            rewardedKeys.ShowRewarded(this);
        else
            RewardedEnded(false);
    }

    /// <summary>
    /// The rewarded advertisement has ended. Earned: a key is added and saved, the next quarter opens (at least
    /// the locked step) and the step is played. Otherwise keys and the stored digit stay as they were.
    /// </summary>
    public void RewardedEnded(bool earned)
    {
        if (adsState != 0)
            return;
        adsState = 9;
        adSuccessful = earned;
        if (!earned)
        {
            GameLog.Info("solution key: no reward, the step stays locked");
            return;
        }
        AddKey();
        stepsOpenedByKeys = SolutionText.StepsOpened(keys, steps.Length);
        stepsOpened = Math.Min(steps.Length, Math.Max(stepsOpenedByKeys, stepsOpened + 1));
        if (stepIndex < steps.Length - 1 && levelManager != null)
        {
            stepIndex++;
            levelManager.ProgramTap(steps[stepIndex]);
        }
    }

    /// <summary>
    /// One step back. From the undo (<paramref name="undoButton"/>): the move is already taken back, the row
    /// follows. From the back button: takes the last move back, then steps back.
    /// </summary>
    public void PrevStep(bool undoButton)
    {
        if (steps.Length == 0)
            return;
        if (undoButton)
        {
            stepIndex = Math.Max(0, stepIndex - 1);
            return;
        }
        var lm = levelManager;
        if (lm == null || !Ready || stepIndex <= 0 || reloadLevel)
            return;
        int before = lm.session.history.Count;
        lm.ReverseMove();
        if (lm.session.history.Count < before)
        {
            stepIndex--;
            hintStep = -1;
        }
    }

    /// <summary>A player's step: the next step of the path advances the viewer (a locked one opens, and enough
    /// of them earn a key); any other step leaves the path, and the viewer looks for a way on from here.</summary>
    public void CheckOnCellAction(int code)
    {
        hintStep = -1;
        if (steps.Length > 0 && !reloadLevel && stepIndex + 1 < steps.Length && code == steps[stepIndex + 1])
        {
            stepIndex++;
            if (stepIndex >= stepsOpened)
            {
                stepsOpened = Math.Min(steps.Length, stepsOpened + 1);
                stepsOpenedByKeys = SolutionText.StepsOpened(keys + 2, steps.Length);
                if (stepsOpenedByKeys == stepsOpened)
                    AddKey();
            }
            return;
        }
        reloadLevel = true;
        StartFromHere();
    }

    /// <summary>The player took a move back: on the path the viewer steps back with it; off the path the way
    /// on is looked for again, and back at the start the stored solution is the path again.</summary>
    public void PlayerUndid()
    {
        hintStep = -1;
        var lm = levelManager;
        if (lm != null && lm.session.history.Count == 0 && lStructure != null)
        {
            int keep = levelIndex;
            parseSolutionSteps(lStructure, keep);
            return;
        }
        if (!reloadLevel)
            PrevStep(true);
        else
            StartFromHere();
    }

    // ---- from here ---------------------------------------------------------------------------

    /// <summary>Calls off a running search for a way on; its result, if it still comes, is dropped.</summary>
    public void CancelFromHere()
    {
        fromHereSteps = null;
        if (fromHereCancel != null)
        {
            fromHereCancel.Cancel();
            fromHereCancelled++;
        }
        fromHereCancel = null;
        fromHereSearch = null;
    }

    /// <summary>Starts looking for an optimal continuation from the current position, on a worker.</summary>
    public void StartFromHere()
    {
        CancelFromHere();
        var lm = levelManager;
        if (lm == null || lStructure == null || string.IsNullOrWhiteSpace(lStructure.solution) || lm.levelCompleted)
            return;
        var def = lm.session.definition;
        var start = lm.session.state.Clone();
        int budget = fromHereBudget;
        var cancel = new CancellationTokenSource();
        var token = cancel.Token;
        fromHereCancel = cancel;
        fromHereStarted++;
        fromHereSearch = Task.Run(() => Search(def, start, budget, token));
    }

    private static SolveResult? Search(PuzzleDefinition def, PuzzleState start, int budget, CancellationToken token)
    {
        try
        {
            return LevelSolver.Solve(def, budget, start, token);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private void TakeFromHere(Task<SolveResult?> search)
    {
        fromHereSearch = null;
        fromHereCancel = null;
        var result = search.IsCompletedSuccessfully ? search.Result : null;
        if (result is { solved: true, steps.Length: > 0 })
        {
            fromHereSteps = result.steps;
            GameLog.Info($"solution from here: {result.stepText} ({result.statesExplored} states, {result.elapsed.TotalMilliseconds:0} ms)");
        }
        else if (result is not { cancelled: true })
            GameLog.Info("!!! solution from here: no way on found" + (result is { budgetExhausted: true } ? " within the budget" : ""));
    }

    /// <summary>The continuation found becomes the path: the current position is its step 0, and it opens by
    /// the level's keys like the stored solution.</summary>
    private void FollowFromHere()
    {
        var path = fromHereSteps!;
        steps = new int[path.Length + 1];
        steps[0] = -1;
        path.CopyTo(steps, 1);
        stepIndex = 0;
        stepsOpened = SolutionText.StepsOpened(keys, steps.Length);
        stepsOpenedByKeys = stepsOpened;
        reloadLevel = false;
        fromHereSteps = null;
    }

    // ---- the hint key ------------------------------------------------------------------------

    /// <summary>
    /// Shows the next step on the grid: the cell or rotation button to take is selected (the confirm key then
    /// plays it). A locked step asks for a key as the forward button does.
    /// </summary>
    public void ShowHint()
    {
        var lm = levelManager;
        if (lm == null || lm.onMap || !Ready || steps.Length == 0)
            return;
        if (reloadLevel)
        {
            if (fromHereSteps == null)
            {
                if (fromHereSearch == null)
                    StartFromHere();
                return;
            }
            FollowFromHere();
        }
        if (stepIndex >= steps.Length - 1)
            return;
        if (!NextStepOpen)
        {
            NextStep();
            return;
        }
        int code = steps[stepIndex + 1];
        hintStep = code;
        if (code < PuzzleRules.firstButtonStep)
            lm.SetCellSelected(code, false);
        else if (code < PuzzleRules.multiCellStep)
            lm.SetRotButtonSelected(code - PuzzleRules.firstButtonStep, false);
        else if (lm.session.definition.multiButtonIndex >= 0)
            lm.SetCellSelected(lm.session.definition.multiButtonIndex, false);
    }

    // ---- the menu's solution button ----------------------------------------------------------

    /// <summary>The viewer was opened by the menu and not closed since.</summary>
    public bool shown { get; private set; }

    /// <summary>Opens the viewer: the next step of the solution is shown on the grid (as the hint key shows it).</summary>
    public void Show()
    {
        shown = true;
        ShowHint();
    }

    public void Hide() => shown = false;

    public void Toggle()
    {
        if (shown)
            Hide();
        else
            Show();
    }
}
