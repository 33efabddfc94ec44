
/*
 * Checks a scheme by walking the name and colour pairs from Colours and appending faults to the
 * caller's list, so one pass reports every bad colour. A colour yields at most one fault, labelled
 * with the name paired with it.
 */
namespace Vorset.Content;

/// <summary>Checks a colour scheme: every colour given, every component within 0..1.</summary>
public static class ColorSchemeValidator
{
    public static void Validate(ColorScheme scheme, string file, List<ContentError> errors)
    {
        foreach (var (field, color) in Colours(scheme))
        {
            // NaN marks a missing colour. It is tested first because NaN also fails InUnit and
            // would otherwise be reported as out of range. An all-zero colour passes.
            if (float.IsNaN(color.r) || float.IsNaN(color.g) || float.IsNaN(color.b) || float.IsNaN(color.a))
                errors.Add(new ContentError(file, field, "missing colour"));
            else if (!InUnit(color.r) || !InUnit(color.g) || !InUnit(color.b) || !InUnit(color.a))
                errors.Add(new ContentError(file, field, $"component outside 0..1 in {color}"));
        }
    }

    private static bool InUnit(float v) => v is >= 0f and <= 1f;

    /// <summary>The scheme's colour fields by name, in declaration order.</summary>
    public static IEnumerable<(string field, Color color)> Colours(ColorScheme s)
    {
        yield return ("background", s.background);
        yield return ("cellLine", s.cellLine);
        yield return ("cellLineMarker", s.cellLineMarker);
        yield return ("cellBorder", s.cellBorder);
        yield return ("goalFill", s.goalFill);
        yield return ("goalBorder", s.goalBorder);
        yield return ("cellButton", s.cellButton);
        yield return ("gradientColor", s.gradientColor);
        yield return ("gradientStartColor", s.gradientStartColor);
        yield return ("exitColor", s.exitColor);
    }
}
