namespace GulpCity.Server.Ranking;

/// <summary>
/// An order-statistic treap over (sort key, sequence): insert, remove, rank and select in O(log n) expected.
/// Nodes live in parallel arrays (no object per record), so a million records cost a few tens of megabytes.
/// Smaller keys come first; the caller turns "higher is better" into a negated key. Not thread-safe.
/// </summary>
public sealed class RankTree
{
    const int None = -1;
    long[] key = new long[16], seq = new long[16], player = new long[16];
    int[] left = new int[16], right = new int[16], size = new int[16];
    uint[] prio = new uint[16];
    int root = None, used, free = None;
    uint rng;

    public RankTree(int seed = 12345) => rng = (uint)seed | 1u;

    public int Count => root == None ? 0 : size[root];

    /// <summary>Adds a record; (key, sequence) pairs must be distinct.</summary>
    public void Insert(long sortKey, long sequence, long playerId)
    {
        int n = NewNode(sortKey, sequence, playerId);
        Split(root, sortKey, sequence, out int a, out int b);
        root = Merge(Merge(a, n), b);
    }

    /// <summary>Removes the record with exactly this key and sequence; false when there is none.</summary>
    public bool Remove(long sortKey, long sequence)
    {
        Split(root, sortKey, sequence, out int a, out int rest);
        // rest starts with the key if it is there: cut its first element off.
        if (rest == None || First(rest) is var f && (key[f] != sortKey || seq[f] != sequence))
        {
            root = Merge(a, rest);
            return false;
        }
        rest = RemoveFirst(rest, out int gone);
        Release(gone);
        root = Merge(a, rest);
        return true;
    }

    /// <summary>How many records come before (key, sequence): the 0-based rank it has or would have.</summary>
    public int CountBefore(long sortKey, long sequence)
    {
        int n = root, before = 0;
        while (n != None)
        {
            if (Less(n, sortKey, sequence)) { before += SizeOf(left[n]) + 1; n = right[n]; }
            else n = left[n];
        }
        return before;
    }

    /// <summary>The record at 0-based position <paramref name="index"/>.</summary>
    public (long SortKey, long Sequence, long PlayerId) At(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        int n = root;
        while (true)
        {
            int l = SizeOf(left[n]);
            if (index < l) n = left[n];
            else if (index == l) return (key[n], seq[n], player[n]);
            else { index -= l + 1; n = right[n]; }
        }
    }

    /// <summary>Records from 0-based position <paramref name="from"/>, at most <paramref name="count"/>, in order.</summary>
    public void Range(int from, int count, List<(long SortKey, long Sequence, long PlayerId)> into)
    {
        from = Math.Max(0, from);
        int to = Math.Min(Count, from + count);
        // One descent to the first, then an in-order walk with an explicit stack: O(log n + count).
        var stack = new Stack<int>();
        int n = root, skip = from;
        while (n != None)
        {
            int l = SizeOf(left[n]);
            if (skip < l) { stack.Push(n); n = left[n]; }
            else if (skip == l) { stack.Push(n); break; }
            else { skip -= l + 1; n = right[n]; }
        }
        for (int i = from; i < to && stack.Count > 0; i++)
        {
            int cur = stack.Pop();
            into.Add((key[cur], seq[cur], player[cur]));
            for (int c = right[cur]; c != None; c = left[c]) stack.Push(c);
        }
    }

    public void Clear()
    {
        root = None; used = 0; free = None;
    }

    /// <summary>
    /// Replaces the content with records already in order and distinct, in O(n): a balanced tree whose priorities
    /// fall with depth, so it is a valid treap and later inserts and removals keep their expected cost.
    /// </summary>
    public void BuildSorted(IReadOnlyList<(long SortKey, long Sequence, long PlayerId)> sorted)
    {
        Clear();
        while (key.Length < sorted.Count) Grow();
        root = Build(sorted, 0, sorted.Count, 0);
    }

    int Build(IReadOnlyList<(long SortKey, long Sequence, long PlayerId)> sorted, int from, int to, int depth)
    {
        if (from >= to) return None;
        int mid = (from + to) >>> 1;
        var (k, s, p) = sorted[mid];
        int n = NewNode(k, s, p);
        // Depth d draws from the d-th halving of the range: always below its parent's.
        int shift = Math.Min(depth, 31);
        uint top = uint.MaxValue >> shift, span = top >> 1;
        prio[n] = top - (span == 0 ? 0 : prio[n] % span);
        left[n] = Build(sorted, from, mid, depth + 1);
        right[n] = Build(sorted, mid + 1, to, depth + 1);
        Update(n);
        return n;
    }

    bool Less(int n, long k, long s) => key[n] < k || key[n] == k && seq[n] < s;

    int SizeOf(int n) => n == None ? 0 : size[n];

    void Update(int n) => size[n] = SizeOf(left[n]) + SizeOf(right[n]) + 1;

    // Left gets every node before (k, s), right the rest.
    void Split(int n, long k, long s, out int l, out int r)
    {
        if (n == None) { l = r = None; return; }
        if (Less(n, k, s))
        {
            Split(right[n], k, s, out int a, out r);
            right[n] = a; Update(n); l = n;
        }
        else
        {
            Split(left[n], k, s, out l, out int b);
            left[n] = b; Update(n); r = n;
        }
    }

    int Merge(int a, int b)
    {
        if (a == None) return b;
        if (b == None) return a;
        if (prio[a] > prio[b]) { right[a] = Merge(right[a], b); Update(a); return a; }
        left[b] = Merge(a, left[b]); Update(b); return b;
    }

    int First(int n)
    {
        while (left[n] != None) n = left[n];
        return n;
    }

    int RemoveFirst(int n, out int gone)
    {
        if (left[n] == None) { gone = n; return right[n]; }
        left[n] = RemoveFirst(left[n], out gone);
        Update(n);
        return n;
    }

    int NewNode(long k, long s, long p)
    {
        int n;
        if (free != None) { n = free; free = left[n]; }
        else
        {
            if (used == key.Length) Grow();
            n = used++;
        }
        key[n] = k; seq[n] = s; player[n] = p;
        left[n] = right[n] = None; size[n] = 1;
        // xorshift: cheap, and good enough to keep the treap's depth logarithmic
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        prio[n] = rng;
        return n;
    }

    void Release(int n)
    {
        left[n] = free;
        free = n;
    }

    void Grow()
    {
        int c = key.Length * 2;
        Array.Resize(ref key, c); Array.Resize(ref seq, c); Array.Resize(ref player, c);
        Array.Resize(ref left, c); Array.Resize(ref right, c); Array.Resize(ref size, c); Array.Resize(ref prio, c);
    }
}
