using Vorset.Content;
using Vorset.Platform;

namespace Vorset.Render;

/// <summary>
/// Fades groups of objects in or out and switches their tap areas when <see cref="isActive"/> changes
/// (<see cref="setActive"/>; the change is picked up on the next frame).
/// <para>Fade objects are classified at start by the first component found: an <see cref="AlphaControl"/>
/// ("AC", faded through <see cref="AlphaControl.renderAlpha"/>, or <see cref="AlphaControl.relativeAlpha"/>
/// when <see cref="acRenderAlpha"/> is off) or a <see cref="Visual"/> ("V", faded on its colour with
/// <see cref="useSpriteRenderer"/>, else on its material colour). Objects with neither are left alone.
/// Group objects (each with its direct children) are faded on their material colour, text objects on their
/// colour (material colour with <see cref="useTextFontColor"/> off).</para>
/// <para>A fade goes on while any element has not reached its target, so elements that start further from
/// their target are never left halfway.</para>
/// </summary>
public sealed class FadeAndColliderSwitch : Component
{
    public const string TypeAlphaControl = "AC";
    public const string TypeVisual = "V";

    public bool isActive = true;
    public List<TapArea> objectColliders = new();
    public List<SceneObject> fadeObjects = new();
    public List<SceneObject> fadeGroupObjects = new();
    public List<Visual> TextFadeObjects = new();
    public float minAlpha;
    public float maxAlpha = 1f;
    /// <summary>Seconds for a full 0-to-1 fade.</summary>
    public float speed = 0.5f;
    /// <summary>Targets are scaled by each fade object's own maximum alpha (its alpha at start).</summary>
    public bool relativeAlpha;
    public bool acRenderAlpha = true;
    public bool useSpriteRenderer;
    public bool useTextFontColor = true;
    /// <summary>On a change, disable every tap area of the scene before switching the listed ones.</summary>
    public bool disableOther;
    public bool blink;
    public bool deferredStart;
    public float deferredDelay;
    public SceneObject? deferredStartRef;
    public float deferredStartRefAlpha = 1f;

    public bool isActivePrev;
    public float newAlpha;
    public bool fading;
    public float currentAlpha;
    public Color color;
    public float deferredStartTimer;
    public bool deferredStartTimerOn;

    /// <summary>Per fade object: "AC", "V", or "" when it has nothing to fade.</summary>
    public readonly List<string> fadeObjectsTypes = new();
    public readonly List<Component?> fadeObjectsComponents = new();
    public readonly List<float> fadeObjectsMaxAlphas = new();
    public readonly List<float> newRelativeAlpha = new();

    private const float ReachedTolerance = 1e-3f;

    public void setActive(bool state) => isActive = state;

    protected internal override void OnStart()
    {
        isActivePrev = isActive;
        fadeObjectsTypes.Clear();
        fadeObjectsComponents.Clear();
        fadeObjectsMaxAlphas.Clear();
        newRelativeAlpha.Clear();
        float limit = isActive ? maxAlpha : minAlpha;
        foreach (var o in fadeObjects)
        {
            Component? found = null;
            string type = "";
            if (o != null && o.GetComponent<AlphaControl>() is { } ac)
            {
                found = ac;
                type = TypeAlphaControl;
            }
            else if (o != null && o.GetComponent<Visual>() is { } v)
            {
                found = v;
                type = TypeVisual;
            }
            fadeObjectsTypes.Add(type);
            fadeObjectsComponents.Add(found);
            float own = 1f;
            if (relativeAlpha && found != null)
                own = found is AlphaControl a ? a.maxAlpha : ReadAlpha(found);
            fadeObjectsMaxAlphas.Add(own);
            newRelativeAlpha.Add(own * limit);
        }
        SwitchColliders();
        for (int i = 0; i < fadeObjectsComponents.Count; i++)
            if (fadeObjectsComponents[i] is { } c)
                WriteAlpha(c, newRelativeAlpha[i]);
        newAlpha = limit;
    }

    protected internal override void OnFrame()
    {
        if (isActive != isActivePrev)
        {
            fading = true;
            newAlpha = isActive ? maxAlpha : minAlpha;
            for (int i = 0; i < newRelativeAlpha.Count; i++)
                newRelativeAlpha[i] = fadeObjectsMaxAlphas[i] * newAlpha;
            SwitchColliders();
            isActivePrev = isActive;
            if (deferredStart)
            {
                deferredStartTimerOn = true;
                deferredStartTimer = 0f;
            }
        }

        if (deferredStartTimerOn)
        {
            deferredStartTimer += clock.deltaTime;
            if (!DeferredReady())
                return;
            deferredStartTimerOn = false;
        }

        if (fading)
            Fade(clock.deltaTime);
    }

    private bool DeferredReady()
    {
        if (deferredStartTimer < deferredDelay)
            return false;
        if (deferredStartRef == null)
            return true;
        if (deferredStartRef.GetComponent<AlphaControl>() is { } ac && MathF.Abs(ac.renderAlpha - deferredStartRefAlpha) > ReachedTolerance)
            return false;
        if (deferredStartRef.GetComponent<Visual>() is { } v && MathF.Abs(v.materialColor.a - deferredStartRefAlpha) > ReachedTolerance)
            return false;
        return true;
    }

    private void Fade(float dt)
    {
        float step = speed > 0f ? dt / speed : float.PositiveInfinity;
        bool moving = false;

        for (int i = 0; i < fadeObjectsComponents.Count; i++)
        {
            var c = fadeObjectsComponents[i];
            if (c == null)
                continue;
            float m = fadeObjectsMaxAlphas[i];
            float lo = minAlpha * m, hi = maxAlpha * m;
            float target = newRelativeAlpha[i];
            float a = Limit(MoveTowards(ReadAlpha(c), target, step), lo, hi);
            WriteAlpha(c, a);
            if (a != Limit(target, lo, hi))
                moving = true;
            else if (blink)
            {
                newRelativeAlpha[i] = MathF.Abs(target - hi) <= MathF.Abs(target - lo) ? lo : hi;
                moving = true;
            }
        }

        for (int g = 0; g < fadeGroupObjects.Count; g++)
        {
            var o = fadeGroupObjects[g];
            if (o == null)
                continue;
            moving |= FadeMaterial(o, step);
            for (int k = 0; k < o.childCount; k++)
                moving |= FadeMaterial(o.GetChild(k), step);
        }

        for (int t = 0; t < TextFadeObjects.Count; t++)
        {
            var v = TextFadeObjects[t];
            if (v == null)
                continue;
            float cur = useTextFontColor ? v.color.a : v.materialColor.a;
            float a = Limit(MoveTowards(cur, newAlpha, step), minAlpha, maxAlpha);
            if (useTextFontColor)
                v.color = v.color.WithAlpha(a);
            else
                v.materialColor = v.materialColor.WithAlpha(a);
            currentAlpha = a;
            moving |= a != Limit(newAlpha, minAlpha, maxAlpha);
        }

        fading = moving;
    }

    private bool FadeMaterial(SceneObject o, float step)
    {
        var v = o.GetComponent<Visual>();
        if (v == null)
            return false;
        float a = Limit(MoveTowards(v.materialColor.a, newAlpha, step), minAlpha, maxAlpha);
        color = v.materialColor.WithAlpha(a);
        v.materialColor = color;
        currentAlpha = a;
        return a != Limit(newAlpha, minAlpha, maxAlpha);
    }

    private float ReadAlpha(Component c) => c switch
    {
        AlphaControl ac => acRenderAlpha ? ac.renderAlpha : ac.relativeAlpha,
        Visual v => useSpriteRenderer ? v.color.a : v.materialColor.a,
        _ => 0f,
    };

    private void WriteAlpha(Component c, float a)
    {
        switch (c)
        {
            case AlphaControl ac:
                if (acRenderAlpha)
                    ac.renderAlpha = a;
                else
                    ac.relativeAlpha = a;
                break;
            case Visual v when useSpriteRenderer:
                color = v.color.WithAlpha(a);
                v.color = color;
                break;
            case Visual v:
                color = v.materialColor.WithAlpha(a);
                v.materialColor = color;
                break;
        }
        currentAlpha = a;
    }

    private void SwitchColliders()
    {
        if (disableOther)
            foreach (var t in scene.tapAreas)
                t.enabled = false;
        foreach (var t in objectColliders)
            if (t != null)
                t.enabled = isActive;
    }

    /// <summary>Clamps to the range between the two limits, in whichever order they were set.</summary>
    private static float Limit(float v, float a, float b) => a <= b ? Math.Clamp(v, a, b) : Math.Clamp(v, b, a);

    private static float MoveTowards(float current, float target, float step)
    {
        float d = target - current;
        return MathF.Abs(d) <= step ? target : current + MathF.Sign(d) * step;
    }
}
