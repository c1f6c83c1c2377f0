/*
 * Carries one clip's length, loop flag, tracks and events, checked and time-sorted once in the
 * constructor so that playback can walk the events and stop at the first one that is too late.
 */
namespace Brannok.Engine.Animation;

/// <summary>Key-framed tracks and timed events over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        ArgumentNullException.ThrowIfNull(tracks);
        ArgumentNullException.ThrowIfNull(events);
        // NaN needs its own test because NaN < 0 is false; zero passes.
        if (length < 0 || float.IsNaN(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip's length cannot be negative.");
        }

        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        Events = TimeOrder.Sorted(events, e => e.Time);
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }
}
