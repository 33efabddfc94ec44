namespace Vorset.Platform;

/// <summary>What a <see cref="ClipTrack"/> drives on its target object.</summary>
public enum ClipProperty
{
    /// <summary>Local position; an axis without a curve keeps its value.</summary>
    Position,
    /// <summary>Local Euler angles in degrees; an axis without a curve keeps its value.</summary>
    EulerRotation,
    /// <summary>Local scale; an axis without a curve keeps its value.</summary>
    Scale,
    /// <summary>Alpha of the first <see cref="Visual"/> of the target.</summary>
    Alpha,
    /// <summary>A float handed to a setter.</summary>
    Float,
    /// <summary>A vector handed to a setter; an axis without a curve is 0.</summary>
    Vector,
}
