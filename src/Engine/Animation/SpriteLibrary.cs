namespace Brannok.Engine.Animation;

/// <summary>
/// The sprite variants of a character: for each category (a body part) the labels it can show.
/// <see cref="SpriteResolver"/>s below it switch between them by category and label.
/// </summary>
public sealed class SpriteLibrary : Component
{
    public Dictionary<string, string[]> Categories { get; set; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> GetLabels(string category) => Categories.TryGetValue(category, out var labels) ? labels : [];

    public bool HasLabel(string category, string label) => GetLabels(category).Contains(label);
}
