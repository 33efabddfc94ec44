using System.Numerics;
using Vorset.Platform;

namespace Vorset.Solution;

/// <summary>
/// The key sequence of a locked step: the view darkens and the row fades, the locked step's picture glides to
/// the middle with a frame flying in round it, turns edge-on, and the rewarded break is shown. When the break
/// has ended the picture turns back (opened when the key was earned), glides home, the row comes back, and an
/// earned step is played on the grid; the open pictures pulse. The player has no control from the first state
/// to the end, the replayed move included, and the viewer cannot be closed meanwhile.
/// </summary>
public sealed partial class SolutionBehaviour
{
    /// <summary>Progress of the current state of the key sequence (0 to 1).</summary>
    public float adsTimer = 1f;
    /// <summary>The picture that takes part in the sequence (the locked step).</summary>
    public int sequenceMarker = -1;
    public Vector3 stepMarkerOrigPos;
    /// <summary>Seconds of the states 0 to 8 (2 and 5 take the controller's flip speed).</summary>
    public static readonly float[] stateSeconds = [0.4f, 0.8f, 0.35f, 0f, 0.3f, 0.35f, 0.8f, 0.4f, 0.5f];

    private float sequenceRowAlpha = 1f, sequenceDim;
    private bool awaitingReward;
    private Vector3 glideTarget;
    private float glideScale;

    /// <summary>A key sequence runs (from the locked step to the end of its replayed move).</summary>
    public bool sequenceRunning => adsState != 9;

    private void StartSequence()
    {
        adsState = 0;
        adsTimer = 0f;
        adSuccessful = false;
        awaitingReward = false;
        sequenceMarker = stepIndex + 1;
        sequenceRowAlpha = 1f;
        sequenceDim = 0f;
        if (levelManager is { } lm)
            lm.idle = false;
        SwitchColliders(false);
        GameLog.Info("solution key sequence: step " + sequenceMarker + " is locked");
    }

    /// <summary>Ends a running sequence at once (a new level; the way back to the map).</summary>
    private void EndSequence()
    {
        if (adsState == 9)
            return;
        awaitingReward = false;
        adsState = 9;
        adsTimer = 1f;
        if (Marker(sequenceMarker) is { } m)
        {
            m.sceneObject.localEulerAngles = Vector3.Zero;
            m.keyAlphaShare = 0.5f;
        }
        if (cellBorder != null)
            cellBorder.alpha = 0f;
        sequenceMarker = -1;
        ReleaseControl();
    }

    private SolutionStepMarker? Marker(int i) => i >= 0 && i < stepsPreviewScript.Count ? stepsPreviewScript[i] : null;

    private float StateSeconds(int state) =>
        state is 2 or 5 ? (levelManager?.flipSpeed ?? stateSeconds[state]) : stateSeconds[state];

    /// <summary>Scale factor of picture <paramref name="i"/> while the open pictures pulse at the end of an earned sequence.</summary>
    private float PulseScale(int i)
    {
        if (adsState != 8 || i >= stepsOpened || i == stepIndex)
            return 1f;
        float t = adsTimer < 0.5f ? adsTimer * 2f : 2f - adsTimer * 2f;
        return 1f + 0.5f * Ease(Math.Clamp(t, 0f, 1f));
    }

    private void SequenceFrame(float dt)
    {
        if (adsState == 9)
            return;
        var lm = levelManager;
        if (lm == null)
        {
            EndSequence();
            return;
        }
        // No control for the player until the end, the replayed move included.
        lm.idle = false;
        if (adsState == 3)
        {
            if (!awaitingReward)
                AskForKey();
            Animate(1f);
            return;
        }
        adsTimer = MathF.Min(1f, adsTimer + dt / MathF.Max(0.01f, StateSeconds(adsState)));
        Animate(adsTimer);
        if (adsTimer < 1f)
            return;
        switch (adsState)
        {
            case 0:
                if (Marker(sequenceMarker) is { } m)
                    stepMarkerOrigPos = m.sceneObject.localPosition;
                float k = MathF.Max(0.05f, rowScale);
                float centre = viewCentreY?.Invoke() ?? 0f;
                glideTarget = new Vector3(-rowX, (centre - rowCentre.Y) / k, -0.01f / k);
                glideScale = 2.4f / k;
                Next(1);
                break;
            case 1:
            case 4:
            case 5:
            case 6:
                Next(adsState + 1);
                break;
            case 2:
                Next(3);
                break;
            case 7:
                if (adSuccessful && stepIndex < steps.Length - 1)
                {
                    stepIndex++;
                    SendMaxStepAnalytics(stepIndex);
                    lm.idle = true;
                    lm.ProgramTap(steps[stepIndex]);
                    lm.idle = false;
                    Next(8);
                }
                else
                    FinishSequence();
                break;
            case 8:
                // The replayed move ends before control comes back.
                if (lm.IsAtRest)
                    FinishSequence();
                break;
        }
    }

    private void Next(int state)
    {
        adsState = state;
        adsTimer = 0f;
        if (state == 5 && Marker(sequenceMarker) is { } m)
            m.SetState(sequenceMarker < stepsOpened);
    }

    /// <summary>The break is asked for; without an advertising layer the step stays locked.</summary>
    private void AskForKey()
    {
        awaitingReward = true;
        if (rewardedKeys != null)
            rewardedKeys.ShowRewarded(this);
        else
            RewardedEnded(false);
    }

    private void FinishSequence()
    {
        if (Marker(sequenceMarker) is { } m)
        {
            m.sceneObject.localPosition = stepMarkerOrigPos;
            m.sceneObject.localEulerAngles = Vector3.Zero;
            m.keyAlphaShare = 0.5f;
        }
        sequenceMarker = -1;
        adsState = 9;
        adsTimer = 1f;
        sequenceRowAlpha = 1f;
        sequenceDim = 0f;
        if (cellBorder != null)
            cellBorder.alpha = 0f;
        var lm = levelManager;
        if (lm != null && !lm.levelCompleted && lm.IsAtRest)
            lm.idle = true;
        if (isOpen && openTimer >= 1f)
            SwitchColliders(true);
        Hint();
        GameLog.Info("solution key sequence over: " + (adSuccessful ? "key earned" : "no key"));
    }

    /// <summary>Places the picture, the frame and the fades for the state in force at progress <paramref name="t"/>.</summary>
    private void Animate(float t)
    {
        var m = Marker(sequenceMarker);
        float e = Ease(t);
        float flyIn = 0f, turn = 0f, glide = 0f, keyShare = 0.5f;
        switch (adsState)
        {
            case 0: sequenceRowAlpha = 1f - e; sequenceDim = e; break;
            case 1: glide = e; flyIn = e; keyShare = 0.5f + 0.5f * e; break;
            case 2: glide = 1f; flyIn = 1f; keyShare = 1f; turn = 90f * e; break;
            case 3:
            case 4: glide = 1f; flyIn = 1f; keyShare = 1f; turn = 90f; break;
            case 5: glide = 1f; flyIn = 1f; keyShare = 1f; turn = 90f * (1f - e); break;
            case 6: glide = 1f - e; flyIn = 1f - e; keyShare = adSuccessful ? 1f : 1f - 0.5f * e; break;
            case 7: sequenceRowAlpha = e; sequenceDim = 1f - e; break;
            case 8: sequenceRowAlpha = 1f; sequenceDim = 0f; break;
        }
        if (m != null)
        {
            if (adsState >= 1 && adsState <= 6)
            {
                m.sceneObject.localPosition = Vector3.Lerp(stepMarkerOrigPos, glideTarget, glide);
                float s = squareSize + (glideScale - squareSize) * glide;
                m.sceneObject.localScale = new Vector3(s, s, 1f);
                m.sceneObject.localEulerAngles = new Vector3(turn, 0f, 0f);
                m.SetSortingOrder("UI", glide > 0f ? 6 : 2);
            }
            m.keyAlphaShare = keyShare;
        }
        if (cellBorder != null)
        {
            float k = MathF.Max(0.05f, rowScale);
            float scale = 0.6f + 0.4f * flyIn;
            // Round the picture wherever it is on its way.
            var at = m != null ? m.sceneObject.localPosition : glideTarget;
            cellBorder.sceneObject.localPosition = at + new Vector3(rowX, 0f, 0f);
            cellBorder.sceneObject.localEulerAngles = new Vector3(turn, 0f, 0f);
            cellBorder.size = new Vector2(2.6f / k * scale, 2.6f / k * scale);
            cellBorder.thickness = 0.07f / k;
            cellBorder.alpha = flyIn * solutionAlphaOr1;
        }
    }

    /// <summary>The sequence shows at full strength even when it was started with the viewer closed.</summary>
    private float solutionAlphaOr1 => view is { activeSelf: true } ? solutionAlpha : 0f;
}
