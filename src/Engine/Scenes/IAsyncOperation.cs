namespace Brannok.Engine;

/// <summary>Anything a routine can wait on by yielding it: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    float Progress { get; }
}
