namespace Vorset.Platform;

/// <summary>
/// A key of a <see cref="Curve"/>: a value at a time, with the slopes (value per second) with which the
/// curve arrives at it and leaves it. An infinite out slope holds the value until the next key.
/// </summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);
