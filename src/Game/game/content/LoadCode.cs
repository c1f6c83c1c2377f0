namespace Brannok.Game.Content;

/// <summary>The result of one level bundle load.</summary>
public enum LoadCode
{
    OK = 0,
    NETWORK_ERROR = 1,
    LOCAL_LOAD_ERROR = 2,
}
