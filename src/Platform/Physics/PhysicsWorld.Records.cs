using System.Numerics;

namespace GulpCity.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- records

    readonly record struct TouchPair(ColliderEntry A, ColliderEntry B, ulong ShapeLow, ulong ShapeHigh);

    readonly record struct TriggerPair(ColliderEntry Trigger, ColliderEntry Other)
    {
        /// <summary>Both still in the world; a pair that lost a side ends silently.</summary>
        public bool IsCurrent => Trigger.AttachedTo is not null && Other.AttachedTo is not null;
    }

    interface IKeyed { long Key { get; } }

    readonly record struct PendingContact(long Key, ColliderEntry A, ColliderEntry B, Vector3 Point, Vector3 NormalA) : IKeyed;

    readonly record struct PendingTrigger(long Key, TriggerPair Pair, bool Enter) : IKeyed;

    /// <summary>
    /// Stable sort by key without allocating in steady play: a step's events are few and mostly in order already, so
    /// short runs are sorted in place; a scene's first step brings a touch for every piece of scenery at once, and
    /// those are merged through <paramref name="scratch"/> (kept for the next time) instead of shifted one by one.
    /// </summary>
    static void SortByKey<T>(Span<T> items, ref T[]? scratch) where T : struct, IKeyed
    {
        const int Run = 32;
        for (int start = 0; start < items.Length; start += Run)
            InsertionSort(items.Slice(start, Math.Min(Run, items.Length - start)));
        if (items.Length <= Run) return;
        if (scratch is null || scratch.Length < items.Length) scratch = new T[items.Length];
        Span<T> from = items, to = scratch.AsSpan(0, items.Length);
        for (int width = Run; width < items.Length; width *= 2)
        {
            for (int lo = 0; lo < items.Length; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, items.Length), hi = Math.Min(lo + 2 * width, items.Length);
                int i = lo, j = mid, k = lo;
                // Ties take the left run first: the order of equal keys is kept.
                while (i < mid && j < hi) to[k++] = from[j].Key < from[i].Key ? from[j++] : from[i++];
                while (i < mid) to[k++] = from[i++];
                while (j < hi) to[k++] = from[j++];
            }
            var swap = from;
            from = to;
            to = swap;
        }
        if (from != items) from.CopyTo(items);
        // The scratch holds no colliders between steps.
        scratch.AsSpan(0, items.Length).Clear();
    }

    static void InsertionSort<T>(Span<T> items) where T : struct, IKeyed
    {
        for (int i = 1; i < items.Length; i++)
        {
            T x = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key > x.Key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }
}
