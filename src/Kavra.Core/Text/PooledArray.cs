using System.Buffers;

namespace Kavra.Core.Text;

/// <summary>
/// Content written into an array rented from the shared pool: the first <see cref="Length"/> elements. Disposing
/// returns the array; the content must not be used after that.
/// </summary>
public readonly struct PooledArray<T>(T[] array, int length) : IDisposable
{
    public T[] Array { get; } = array;

    public int Length { get; } = length;

    public Span<T> Span => Array.AsSpan(0, Length);

    public ReadOnlyMemory<T> Memory => Array.AsMemory(0, Length);

    public void Dispose()
    {
        if (Array is not null)
        {
            ArrayPool<T>.Shared.Return(Array);
        }
    }
}
