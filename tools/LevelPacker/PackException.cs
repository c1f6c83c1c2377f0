namespace Brannok.LevelPacker;

/// <summary>A level source that cannot be packed: the file and the reason.</summary>
public sealed class PackException(string file, string reason) : Exception($"{file}: {reason}")
{
    public string File { get; } = file;

    public string Reason { get; } = reason;
}
