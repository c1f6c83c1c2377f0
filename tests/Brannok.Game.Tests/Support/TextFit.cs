using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;

namespace Brannok.Game.Tests.Support;

internal static class TextFit
{
    /// <summary>Every shown text below <paramref name="root"/> fits its box as laid out for drawing.</summary>
    public static void AssertFits(EngineRuntime runtime, GameObject root)
    {
        RenderQueueBuilder.Build(runtime); // lays the rects out
        var overflowing = root.GetComponentsInChildren<UIText>()
            .Where(t => t.GameObject.ActiveInHierarchy && (t.Layout.Size.X > t.RectTransform.Rect.Width + 1f || t.Layout.Size.Y > t.RectTransform.Rect.Height + 1f))
            .Select(t => $"{t.GameObject.Name} \"{t.Text}\": {t.Layout.Size} in {t.RectTransform.Rect.Size}");
        Assert.Empty(overflowing);
    }
}
