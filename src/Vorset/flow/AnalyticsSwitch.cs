namespace Vorset.Flow;

/// <summary>The stored switch of the analytics record; the menu's settings panel turns it, the analytics honour it.</summary>
public static class AnalyticsSwitch
{
    /// <summary>Settings key: 1 (or missing) the analytics events are recorded, 0 they are not.</summary>
    public const string Key = "analyticsOn";

    public static bool IsOn(Vorset.Platform.SettingsStore? store) => store == null || !store.HasKey(Key) || store.GetInt(Key, 1) == 1;
}
