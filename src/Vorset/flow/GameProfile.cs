namespace Vorset.Flow;

/// <summary>The device variant the game runs as: phone (touch, ads), TV (remote) or desktop.</summary>
public enum GameProfile
{
    phone,
    tv,
    desktop,
}
