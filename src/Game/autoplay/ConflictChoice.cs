namespace Brannok.AutoPlay;

/// <summary>The copy of the progress the scripted player keeps when the two copies disagree.</summary>
public enum ConflictChoice
{
    /// <summary>"STAY WITH LOCAL DATA".</summary>
    Local,

    /// <summary>"SWITCH TO SERVER DATA".</summary>
    Server,
}
