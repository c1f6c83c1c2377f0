namespace Brannok.Services.Ads;

/// <summary>Where an ad unit is in its cycle: loading, ready, on screen, then back to idle until loaded again.</summary>
public enum AdUnitState
{
    Idle,
    Loading,
    Ready,
    Showing,
}
