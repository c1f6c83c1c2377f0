namespace Brannok.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects marked to survive loads stay) and loads the new one.</summary>
    Single,

    /// <summary>Loads the scene next to the ones already loaded.</summary>
    Additive,
}
