using System.Numerics;
using Brannok.Engine.Rendering;

namespace Kavra.Utils;

/// <summary>A region of a downloaded texture with its pivot (0..1 on each axis), as the image loader hands it out.</summary>
public sealed record Sprite(ImageSource texture, Rect rect, Vector2 pivot);
