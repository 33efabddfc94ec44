namespace Vorset.Flow;

/// <summary>
/// The advertising layer as the view transitions see it: whether an interstitial is ready, and showing one.
/// <see cref="ShowInterstitial"/> always ends by calling <paramref name="closed"/> once, on the frame thread:
/// when the ad has closed, or when it could not be shown.
/// </summary>
public interface IInterstitials
{
    bool InterstitialIsLoaded();
    void ShowInterstitial(Action<bool> closed);
}

/// <summary>The desktop's advertising: it never has an interstitial, so the sequences go on without one.</summary>
public sealed class NoInterstitials : IInterstitials
{
    public static readonly NoInterstitials instance = new();

    public bool InterstitialIsLoaded() => false;

    public void ShowInterstitial(Action<bool> closed) => closed(false);
}
