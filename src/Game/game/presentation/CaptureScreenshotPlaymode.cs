using Brannok.Engine;
using Brannok.Engine.Logging;

namespace Brannok.Game.Presentation;

/// <summary>Developer aid: screenshots are taken with the "--screenshot FILE" flag.</summary>
public sealed class CaptureScreenshotPlaymode : Component
{
    protected override void Start() => Log.Info("Use the Inspector to take a screenshot");
}
