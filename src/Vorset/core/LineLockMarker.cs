using System.Numerics;
using Vorset.Platform;

namespace Vorset.Core;

/// <summary>One lock on a side position; closed, it keeps segments off and on the position.</summary>
public sealed class LineLockMarker : Component
{
    public LineTransformations? lineTransformations;
    /// <summary>Place of this lock in its line's lock list, and of its key in the line's key list.</summary>
    public int index;
    public bool locked;
    public SceneObject? shacklesBox;
    public SceneObject[] shackles = [];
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

    /// <summary>Rebuilds the two shackles, closed when <paramref name="locked"/>; plain bars for now.</summary>
    public void CreateMarker(bool locked, int order)
    {
        this.order = order;
        if (shacklesBox != null)
            scene.DestroyImmediate(shacklesBox);
        shacklesBox = scene.CreateObject("Shackles", sceneObject);
        shacklesShift = order == 1 ? 0.65f : 0.45f;
        shackles = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            float height = locked ? 0.55f : 0.18f;
            var s = LevelVisuals.CreateBar(shacklesBox, string.Format("Shackle ({0})", i), 0.18f, height, Color.white, 3);
            s.localPosition = new Vector3(i == 0 ? shacklesShift : -shacklesShift, locked ? 0 : 0.35f, 0);
            s.localEulerAngles = new Vector3(0, 0, i == 0 ? 0 : 180);
            shackles[i] = s;
        }
    }

    /// <summary>The refusal blink: two steps of 0.15 s in which the shackles flash.</summary>
    public void BlinkAnimation()
    {
        blinkAnimStep = 0;
        blinkAnimTimer = 0f;
    }

    /// <summary>
    /// Redraws the lock open or closed after its key changed; with <paramref name="animBorder"/> the position's
    /// dotted border follows the position's locked state, and the cell border strokes show exactly when unlocked.
    /// </summary>
    public void LockAnimation(bool animBorder)
    {
        animDottedBorder = animBorder;
        lockAnimTimer = 0f;
        CreateMarker(locked, order);
        SetColor(fillColor, fillColor);
        if (lineTransformations is { } line)
        {
            line.HideCellBorder(line.locked);
            line.dottedBorder?.sceneObject.SetActive(line.locked);
        }
    }

    protected internal override void OnFrame()
    {
        if (lockAnimTimer < 1f)
            lockAnimTimer = Math.Min(1f, lockAnimTimer + scene.clock.deltaTime / 0.2f);
        if (blinkAnimStep >= 2)
            return;
        blinkAnimTimer += scene.clock.deltaTime / 0.15f;
        float k = blinkAnimStep == 0 ? Math.Clamp(blinkAnimTimer, 0f, 1f) : 1f - Math.Clamp(blinkAnimTimer, 0f, 1f);
        foreach (var s in shackles)
            LevelVisuals.SetAlpha(s, 1f - 0.7f * k);
        if (blinkAnimTimer >= 1f)
        {
            blinkAnimStep++;
            blinkAnimTimer = blinkAnimStep >= 2 ? 1f : 0f;
        }
    }

    private Color fillColor = Color.white;

    public void SetColor(Color border, Color fill)
    {
        fillColor = fill;
        foreach (var s in shackles)
            LevelVisuals.SetColor(s, fill);
    }
}
