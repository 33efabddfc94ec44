using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vorset.Platform;

namespace Vorset.Desktop;

/// <summary>The haptic patterns on the first game pad's two motors (left: low frequency, right: high).</summary>
public sealed class GamePadRumble : IHapticDevice
{
    public bool available
    {
        get
        {
            var caps = GamePad.GetCapabilities(PlayerIndex.One);
            return caps.IsConnected && (caps.HasLeftVibrationMotor || caps.HasRightVibrationMotor);
        }
    }

    public void SetRumble(float low, float high) =>
        GamePad.SetVibration(PlayerIndex.One, Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f));
}
