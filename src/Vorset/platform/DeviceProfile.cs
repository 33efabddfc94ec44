namespace Vorset.Platform;

/// <summary>The kind of device the game lays itself out for (menus, layout, remote navigation).</summary>
public enum DeviceProfile
{
    desktop = 0,
    phone = 1,
    tv = 2,
}
