using System.Buffers;

namespace Pipit.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change it, in a pooled array: activating and
/// deactivating objects happens in steady frames (a bubble floats off) and must not allocate.
/// Give the array back with <see cref="Return"/>.
/// </summary>
internal static class Snapshot
{
    public static T[] Of<T>(List<T> list, out int count)
    {
        count = list.Count;
        var array = ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(array);
        return array;
    }

    public static void Return<T>(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
    }
}
