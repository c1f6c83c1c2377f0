using System.Numerics;
using Brannok.Engine;

namespace Brannok.Game.Level;

/// <summary>A prop the hero can pick up.</summary>
public sealed class LevelItem
{
    public Transform? Item;

    /// <summary>Seconds after a pick-up at which the prop drops off to the scene root; 0 keeps it attached.</summary>
    public float DeparentTime;

    /// <summary>The prop's local position when the level starts.</summary>
    public Vector2 StartPos;
}
