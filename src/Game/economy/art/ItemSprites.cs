namespace Brannok.Economy.Art;

/// <summary>Icons by their resource path; a missing icon is none, and the tile shows no picture.</summary>
public static class ItemSprites
{
    public static ItemSprite? Load(string path) => Wardrobe.Find(path) is { } data ? new ItemSprite(path, data) : null;
}
