using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Kavra.Core.Haxe;

/// <summary>
/// The strings one output has written, by the index of their first appearance: what a repeated string is written
/// as a reference to. Every string of a message is looked up here, most of them only to be added, so this is an
/// open-addressed table with a hash of eight bytes at a time and no per-entry bookkeeping; clearing it starts a new
/// generation, and buckets of an earlier one count as empty. The hash is seeded per process, so that texts cannot
/// be made to collide ahead of time.
/// </summary>
internal sealed class HaxeStringTable
{
    private const ulong Tag = 0xFFFF_FF00_0000_0000; // the upper bits of the string's hash
    private const ulong Generation = 0x0000_00FF_0000_0000;
    private const ulong FirstGeneration = 1UL << 32;
    private const int MaxProbes = 64;

    private static readonly ulong Seed = (ulong)Random.Shared.NextInt64();
    private static readonly ulong SecondSeed = (ulong)Random.Shared.NextInt64();
    private static readonly ulong ThirdSeed = (ulong)Random.Shared.NextInt64();
    private static readonly ulong FourthSeed = (ulong)Random.Shared.NextInt64();

    // A bucket holds the upper bits of its string's hash, the generation it was filled in and the string's index;
    // one of another generation (0 in a new array) is empty.
    private ulong[] mBuckets = new ulong[32];
    private string?[] mStrings = new string?[16];
    private int mCount;
    private ulong mGeneration = FirstGeneration; // in its place in a bucket
    private Dictionary<string, int>? mDictionary; // once probes grew long: every string, by its index

    public int Count => mCount;

    /// <summary>The index of <paramref name="s"/> when it was added before; otherwise adds it under the next index and returns -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int IndexOrAdd(string s)
    {
        if (mDictionary is not null)
        {
            return IndexOrAddToDictionary(s);
        }

        var hash = Hash(s);
        var buckets = mBuckets;
        var mask = buckets.Length - 1;
        var at = (int)hash & mask;
        var filled = (hash & Tag) | mGeneration; // what a bucket of this string holds besides its index
        var probes = 0;
        while (true)
        {
            var bucket = buckets[at];
            if ((bucket & Generation) != mGeneration)
            {
                break;
            }
            if ((bucket & (Tag | Generation)) == filled)
            {
                var index = (int)(uint)bucket - 1;
                if (string.Equals(mStrings[index], s))
                {
                    return index;
                }
            }
            at = (at + 1) & mask;
            if (++probes > MaxProbes)
            {
                mDictionary = new Dictionary<string, int>(mCount * 2, StringComparer.Ordinal);
                for (var i = 0; i < mCount; i++)
                {
                    mDictionary[mStrings[i]!] = i;
                }
                return IndexOrAddToDictionary(s);
            }
        }
        Add(s, hash, at);
        return -1;
    }

    private int IndexOrAddToDictionary(string s)
    {
        ref var index = ref CollectionsMarshal.GetValueRefOrAddDefault(mDictionary!, s, out var seen);
        if (seen)
        {
            return index;
        }
        index = mCount;
        Append(s);
        return -1;
    }

    public void Clear()
    {
        Array.Clear(mStrings, 0, mCount);
        mCount = 0;
        mDictionary = null;
        mGeneration += FirstGeneration;
        if (mGeneration > Generation)
        {
            Array.Clear(mBuckets);
            mGeneration = FirstGeneration;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(string s, ulong hash, int at)
    {
        Append(s);
        Place(mCount - 1, hash, at);
        if (mCount * 2 > mBuckets.Length)
        {
            Rehash(mBuckets.Length * 2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(string s)
    {
        if (mCount == mStrings.Length)
        {
            Array.Resize(ref mStrings, mCount * 2);
        }
        mStrings[mCount++] = s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Place(int index, ulong hash, int at)
    {
        mBuckets[at] = (hash & Tag) | mGeneration | (uint)(index + 1);
    }

    private void Rehash(int size)
    {
        mBuckets = new ulong[size];
        var mask = size - 1;
        for (var i = 0; i < mCount; i++)
        {
            var hash = Hash(mStrings[i]!);
            var at = (int)hash & mask;
            while (mBuckets[at] != 0)
            {
                at = (at + 1) & mask;
            }
            Place(i, hash, at);
        }
    }

    /// <summary>
    /// A hash of the length and of the first, middle and last eight bytes, cheap for the short strings a message is
    /// made of: two independent full-width multiplications, each folded to 64 bits. Strings that differ elsewhere
    /// only make longer probes, and a table whose probes grow long goes over to a dictionary that hashes every
    /// character.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Hash(string s)
    {
        var length = s.Length * sizeof(char);
        ref var bytes = ref Unsafe.As<char, byte>(ref MemoryMarshal.GetReference(s.AsSpan()));
        ulong first = 0;
        ulong last = 0;
        ulong middle = 0;
        if (length >= sizeof(ulong))
        {
            // The middle word overlaps the others in strings of up to eight characters: a branch on the length
            // would go either way at random.
            first = Unsafe.ReadUnaligned<ulong>(ref bytes);
            last = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref bytes, length - sizeof(ulong)));
            middle = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref bytes, (length - sizeof(ulong)) / 2));
        }
        else
        {
            foreach (var c in s)
            {
                first = (first << 16) | c;
            }
        }
        return Fold(first ^ Seed, last ^ SecondSeed) ^ Fold(middle ^ ThirdSeed, (ulong)length ^ FourthSeed);
    }

    /// <summary>The 128-bit product of two words, its halves combined: every bit of either word reaches every bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Fold(ulong a, ulong b)
    {
        if (Bmi2.X64.IsSupported)
        {
            // The high half alone and the low half as a plain product: the JIT passes the low half of a full
            // product through memory.
            return Bmi2.X64.MultiplyNoFlags(a, b) ^ (a * b);
        }
        var product = Math.BigMul(a, b);
        return (ulong)(product >> 64) ^ (ulong)product;
    }
}
