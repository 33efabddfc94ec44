namespace Vorset.Platform;

/// <summary>
/// Marks a component field that a clone does not copy: the copy keeps the value its own constructor gave
/// it (caches, scratch buffers, per-instance state). On an auto-property use <c>[field: NotCloned]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = false)]
public sealed class NotClonedAttribute : Attribute
{
}
