using Brannok.Engine;
using Brannok.Engine.Content;

namespace Brannok.Economy.Art;

/// <summary>An item's icon: a vector drawing in a square from -1 to 1, built as objects wherever it is shown.</summary>
public sealed class ItemSprite(string path, ObjectData data)
{
    public string Path { get; } = path;

    /// <summary>Builds the drawing under <paramref name="parent"/>, scaled to a square of <paramref name="size"/> units.</summary>
    public GameObject Instantiate(Transform parent, float size)
    {
        var icon = Wardrobe.Build(data, parent);
        icon.Transform.LocalScale = new System.Numerics.Vector2(size / 2f);
        return icon;
    }
}
