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

    /// <summary>Stable insertion sort: a step's events are few and mostly in order already, and Span.Sort with a comparer allocates.</summary>
    static void SortByKey<T>(Span<T> items) where T : struct, IKeyed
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
