using Brannok.Engine;

namespace Brannok.Services.Ads;

/// <summary>Advances the advert service once per frame on unscaled time, so paused games still load adverts.</summary>
internal sealed class AdServiceDriver : Component
{
    internal AdService? Service { get; set; }

    protected override void Update() => Service?.Tick(Runtime.Time.UnscaledDeltaTime);
}
