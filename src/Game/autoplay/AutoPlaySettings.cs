namespace Brannok.AutoPlay;

/// <summary>
/// What the scripted player does: how many levels to win, whether it first errs once in every stage, and
/// whether it shops after every win (and takes every prize offered through its advert).
/// </summary>
public sealed record AutoPlaySettings(int LevelsToWin, bool MakeMistakes = false, bool Shop = false)
{
    /// <summary>Which copy of the progress the scripted player keeps when the game asks.</summary>
    public ConflictChoice Resolve { get; init; } = ConflictChoice.Local;

    /// <summary>Seconds of game time without a win after which the run counts as stuck.</summary>
    public double StallSeconds { get; init; } = 300;

    /// <summary>
    /// Seconds of wall-clock time a level may stay refused for want of its download before the run gives up.
    /// Wall-clock, because a headless run's game time races far ahead of the network.
    /// </summary>
    public double DownloadWaitSeconds { get; init; } = 60;

    /// <summary>The wall clock for <see cref="DownloadWaitSeconds"/>.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>Seconds of real game time between two actions, so the UI shows each step.</summary>
    public float ActionInterval { get; init; } = 0.25f;
}
