namespace Vorset.Rules;

/// <summary>What the end of a quarter turn does to the lock of a key on one of the turning cell's sides.</summary>
public enum KeyChange
{
    none = 0,
    /// <summary>A segment arrived on the empty key: its lock opens.</summary>
    open = 1,
    /// <summary>The key became empty: its lock closes.</summary>
    close = 2,
}
