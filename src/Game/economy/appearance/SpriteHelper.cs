using Brannok.Engine;

namespace Brannok.Economy.Appearance;

/// <summary>Dresses a character in skins fixed where it is made (a shop dummy, a cut-scene), not the equipped ones.</summary>
public sealed class SpriteHelper : DressedCharacter
{
    public int headInd { get; set; }

    public int bodyInd { get; set; }

    public int footInd { get; set; }

    public void Apply() => Dress(headInd, bodyInd, footInd);
}
