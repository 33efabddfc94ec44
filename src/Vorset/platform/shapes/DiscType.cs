namespace Vorset.Platform;

/// <summary>A filled disc, or a ring whose thickness is centred on the radius.</summary>
public enum DiscType
{
    Disc,
    Ring,
}
