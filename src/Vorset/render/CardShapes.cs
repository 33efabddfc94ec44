using Vorset.Platform;

namespace Vorset.Render;

/// <summary>The back and the frame of a card over the view (the quit question, the services' cards), on the UI layer.</summary>
public static class CardShapes
{
    /// <summary>A solid back on <paramref name="card"/> itself and a border frame in a child "Frame", just above it.</summary>
    public static (RectShape back, RectShape frame) Add(Scene scene, SceneObject card)
    {
        var back = card.AddComponent<RectShape>();
        back.fill = RectFill.Solid;
        back.sortingLayerName = "UI";
        back.sortingOrder = 210;
        var frame = scene.CreateObject("Frame", card).AddComponent<RectShape>();
        frame.fill = RectFill.Border;
        frame.sortingLayerName = "UI";
        frame.sortingOrder = 211;
        return (back, frame);
    }
}
