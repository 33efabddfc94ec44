namespace Vorset.Platform;

/// <summary>Finds which tap area the pointer is over and dispatches taps and hover changes.</summary>
public sealed class TapPicker
{
    private readonly Scene scene;

    internal TapPicker(Scene scene) => this.scene = scene;

    internal void Process()
    {
        _ = scene;
    }
}
