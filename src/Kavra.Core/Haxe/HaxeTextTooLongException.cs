namespace Kavra.Core.Haxe;

/// <summary>
/// A value whose Haxe text would be longer than <see cref="HaxeSerializer.MAX_TEXT_LENGTH"/>: in practice one that
/// shares its maps or lists so often that written out in full it would not fit in memory. Writing stops there.
/// </summary>
public sealed class HaxeTextTooLongException()
    : ArgumentException($"The Haxe text would be longer than {HaxeSerializer.MAX_TEXT_LENGTH} characters");
