using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A game-wide variable: its key and value.</summary>
public class GameVariable
{
    public GameVariable(ExpandoObject? data)
    {
        if (data == null)
        {
            return;
        }

        key = data.SafeGetString("key", string.Empty);
        val = data["val"];
    }

    public string? key { get; }

    public object? val { get; }
}
