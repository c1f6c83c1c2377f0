namespace Brannok.Game.Bus;

/// <summary>An empty argument record; no message uses it.</summary>
public sealed class MessageArgs
{
    public static readonly MessageArgs None = new();

    private MessageArgs()
    {
    }

    public override string ToString() => "()";
}
