using System.Numerics;
using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Grid;

/// <summary>
/// One lock on a side position; closed, it keeps segments off and on the position. It is drawn as two
/// shackles, one near each end of the position, that stand across the line while closed.
/// </summary>
public sealed class LineLockMarker : Component
{
    public LineTransformations? lineTransformations;
    /// <summary>Place of this lock in its line's lock list, and of its key in the line's key list.</summary>
    public int index;
    public bool locked;
    public SceneObject? shacklesBox;
    public LineLockMarkerShackle[] shackles = [];
    public float shacklesShift = 0.65f;
    public float shortLine = 0.08f;
    public float longLine = 0.25f;
    public float borderAlpha = 0.5f;
    public float blinkAnimTimer = 1f;
    public int blinkAnimStep = 2;
    public float lockAnimTimer = 1f;
    public bool animDottedBorder;
    public bool darkMode;
    /// <summary>Drawing order of this lock on its position, from 1.</summary>
    public int order = 1;

    /// <summary>Duration of one blink step and of the lock animation.</summary>
    public const float blinkStepTime = 0.15f;
    public const float lockAnimTime = 0.2f;
    public const int shackleSortingOrder = 3;

    private Color strokeColor = Color.white;
    private Color fillColor = Color.white;
    /// <summary>Shackle state at the start of the running lock animation.</summary>
    private float fromState = 1f;

    /// <summary>Rebuilds the two shackles ("Shackle (0)" at +shift, "Shackle (1)" turned over at -shift), closed when <paramref name="locked"/>.</summary>
    public void CreateMarker(bool locked, int order)
    {
        this.order = order;
        if (shacklesBox != null)
            scene.DestroyImmediate(shacklesBox);
        shacklesBox = scene.CreateObject("Shackles", sceneObject);
        shacklesShift = order == 1 ? 0.65f : 0.45f;
        shackles = new LineLockMarkerShackle[2];
        for (int i = 0; i < 2; i++)
        {
            var o = scene.CreateObject(string.Format("Shackle ({0})", i), shacklesBox);
            o.localPosition = new Vector3(i == 0 ? shacklesShift : -shacklesShift, 0, 0);
            o.localEulerAngles = new Vector3(0, 0, i == 0 ? 0 : 180);
            var s = o.AddComponent<LineLockMarkerShackle>();
            s.Create(false);
            s.SetSortingOrder("Default", shackleSortingOrder);
            s.SetStateAnim(locked ? 1f : 0f);
            s.locked = locked;
            s.SetColor(strokeColor, fillColor, -1f);
            shackles[i] = s;
        }
    }

    /// <summary>The refusal blink: two steps of 0.15 s in which the shackles' fill flushes towards the border colour.</summary>
    public void BlinkAnimation()
    {
        darkMode = (lineTransformations?.gridBehaviour?.levelManager?.colorScheme ?? LevelVisuals.DefaultScheme).darkMode;
        blinkAnimStep = 0;
        blinkAnimTimer = 0f;
    }

    /// <summary>
    /// Moves the shackles to the lock's new state over 0.2 s after its key changed; the cell border strokes hide
    /// and the dotted border shows for the animation, with <paramref name="animBorder"/> following the position's
    /// locked state, and at the end the strokes show exactly when the position is unlocked.
    /// </summary>
    public void LockAnimation(bool animBorder)
    {
        animDottedBorder = animBorder;
        fromState = shackles.Length > 0 && shackles[0].fill is { } f ? StateOf(f.height) : (locked ? 0f : 1f);
        lockAnimTimer = 0f;
        if (lineTransformations is { } line)
        {
            line.HideCellBorder(true);
            line.dottedBorder?.sceneObject.SetActive(true);
        }
    }

    private float StateOf(float height) => shackles.Length == 0 ? 0f :
        Math.Clamp((height - shackles[0].widthMin) / (shackles[0].widthMax - shackles[0].widthMin), 0f, 1f);

    /// <summary>Shackles at <paramref name="progress"/> between open (0) and closed (1).</summary>
    public void SetAnimation(float progress, bool isLocked)
    {
        foreach (var s in shackles)
        {
            s.locked = isLocked;
            s.SetStateAnim(progress);
        }
    }

    protected internal override void OnFrame()
    {
        float dt = scene.clock.deltaTime;
        if (lockAnimTimer < 1f)
        {
            lockAnimTimer = Math.Min(1f, lockAnimTimer + dt / lockAnimTime);
            float target = locked ? 1f : 0f;
            float p = fromState + (target - fromState) * Ease(lockAnimTimer);
            SetAnimation(p, locked);
            var line = lineTransformations;
            if (animDottedBorder && line?.dottedBorder is { } dotted)
                dotted.SetAnimation(line.locked ? Ease(lockAnimTimer) : 1f - Ease(lockAnimTimer));
            if (lockAnimTimer >= 1f && line != null)
            {
                line.HideCellBorder(line.locked);
                if (animDottedBorder)
                    line.dottedBorder?.sceneObject.SetActive(line.locked);
            }
        }
        if (blinkAnimStep >= 2)
            return;
        blinkAnimTimer = Math.Min(1f, blinkAnimTimer + dt / blinkStepTime);
        float peak = darkMode ? 0.3f : 0.1f;
        float k = (blinkAnimStep == 0 ? blinkAnimTimer : 1f - blinkAnimTimer) * peak;
        var back = Color.Lerp(fillColor, strokeColor, k);
        foreach (var s in shackles)
            if (s.fill != null)
                s.fill.color = back.WithAlpha(s.fill.color.a);
        if (lineTransformations is { } l && index >= 0 && index < l.connectedKey.Count && l.connectedKey[index].back is { } keyBack)
            LevelVisuals.SetColor(keyBack, back);
        if (blinkAnimTimer >= 1f)
        {
            blinkAnimStep++;
            blinkAnimTimer = blinkAnimStep >= 2 ? 1f : 0f;
            if (blinkAnimStep >= 2 && lineTransformations is { } l2 && index >= 0 && index < l2.connectedKey.Count)
                l2.connectedKey[index].RefreshColors();
        }
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    /// <summary>Shackle outlines in <paramref name="border"/>, fills in <paramref name="fill"/> (locks use the border colour and the goal fill).</summary>
    public void SetColor(Color border, Color fill)
    {
        strokeColor = border;
        fillColor = fill;
        foreach (var s in shackles)
            s.SetColor(border, fill, -1f);
    }
}
