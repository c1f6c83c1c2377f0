namespace Brannok.AutoPlay;

/// <summary>
/// What the scripted player may tap on the screen it is on (an advert, the level, the lobby), looked up once when
/// that screen comes rather than with an object search every frame. Hidden objects are taken too: a screen shows some
/// of its buttons only later, and the player checks each one before it taps.
/// </summary>
internal sealed class ScreenLookup
{
    private object? _screen;
    private Array _found = Array.Empty<object>();

    /// <summary>The objects <paramref name="find"/> gave the first time <paramref name="screen"/> was asked about.</summary>
    public T[] On<T>(object screen, Func<T[]> find) where T : class
    {
        if (!ReferenceEquals(screen, _screen) || _found is not T[] found)
        {
            found = find();
            _screen = screen;
            _found = found;
        }

        return found;
    }
}
