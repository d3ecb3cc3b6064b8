namespace Brekko.Engine.Core;

/// <summary>
/// Behaviours that take one frame slot, grouped by execution order. Removal leaves a hole that is
/// compacted after the pass or once holes fill half a bucket, so adding and removing is safe during a pass
/// and amortised O(1).
/// </summary>
internal sealed class BehaviourList(int slotIndex)
{
    private sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public readonly List<Behaviour?> Items = new();
        public int Holes;
    }

    private readonly List<Bucket> buckets = new();
    private readonly Dictionary<Behaviour, Bucket> where = new(ReferenceEqualityComparer.Instance);
    private int running;

    public int Count => where.Count;

    public void Clear()
    {
        buckets.Clear();
        where.Clear();
    }

    public void Add(Behaviour b, int order)
    {
        if (where.ContainsKey(b)) return;
        Bucket? bucket = null;
        var at = 0;
        for (; at < buckets.Count; at++)
        {
            if (buckets[at].Order == order) { bucket = buckets[at]; break; }
            if (buckets[at].Order > order) break;
        }
        if (bucket == null)
        {
            bucket = new Bucket(order);
            buckets.Insert(at, bucket);
        }
        b.slots[slotIndex] = bucket.Items.Count;
        bucket.Items.Add(b);
        where[b] = bucket;
    }

    public void Remove(Behaviour b)
    {
        if (!where.Remove(b, out var bucket)) return;
        var slot = b.slots[slotIndex];
        if (slot >= 0 && slot < bucket.Items.Count && ReferenceEquals(bucket.Items[slot], b))
        {
            bucket.Items[slot] = null;
            bucket.Holes++;
        }
        b.slots[slotIndex] = -1;
        // Compacting on every removal made tearing down n behaviours cost n squared; holes are skipped by
        // the pass anyway, so compact only once they are half the bucket (and after each pass).
        if (running == 0 && bucket.Holes * 2 > bucket.Items.Count) Compact(bucket);
    }

    public void Run(Action<Behaviour> call)
    {
        running++;
        try
        {
            // Buckets may be inserted during the pass; re-read the count each time.
            for (var bi = 0; bi < buckets.Count; bi++)
            {
                var bucket = buckets[bi];
                var items = bucket.Items;
                var n = items.Count;
                for (var i = 0; i < n; i++)
                {
                    var b = items[i];
                    if (b is null || b.destroyed || !b.started || !b.enabledState) continue;
                    try { call(b); }
                    catch (Exception e) { Log.Error($"frame callback of {b.GetType().Name} on '{b.owner?.Name}' failed: {e}"); }
                }
                // A bucket inserted before this one during the pass shifts it; go on after it, not into it again.
                bi = buckets.IndexOf(bucket);
            }
        }
        finally
        {
            running--;
        }
        if (running == 0)
            foreach (var bucket in buckets)
                if (bucket.Holes > 0) Compact(bucket);
    }

    private void Compact(Bucket bucket)
    {
        if (bucket.Holes == 0) return;
        var items = bucket.Items;
        var w = 0;
        for (var r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            b.slots[slotIndex] = w;
            items[w++] = b;
        }
        items.RemoveRange(w, items.Count - w);
        bucket.Holes = 0;
    }
}
