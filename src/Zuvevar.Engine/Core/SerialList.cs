namespace Zuvevar.Engine;

/// <summary>
/// Items kept in creation order (by a serial that only grows), where a removal leaves a hole
/// instead of moving everything after it. Holes are skipped by readers and swept out once they
/// make up half the list, so a removal costs O(log n) and the sweeps O(1) per removal on average.
/// Adding the newest item appends; an older one (a retag) is placed by its serial.
/// </summary>
internal sealed class SerialList<T> where T : class
{
    struct Entry
    {
        public long Serial;
        public T? Item;
    }

    Entry[] entries;
    int count, holes;

    public SerialList(int capacity = 4) => entries = new Entry[Math.Max(capacity, 4)];

    /// <summary>Slots, holes included: read with <see cref="this[int]"/> and skip nulls.</summary>
    public int Count => count;
    public int Live => count - holes;
    public T? this[int i] => entries[i].Item;

    public void Add(long serial, T item)
    {
        var at = count;
        if (count > 0 && entries[count - 1].Serial >= serial)
        {
            at = Find(serial);
            if (at >= 0)
            {
                // Back where it was (retagged and back again): its hole takes it.
                if (entries[at].Item == null) holes--;
                entries[at].Item = item;
                return;
            }
            at = ~at;
        }
        if (count == entries.Length) Array.Resize(ref entries, entries.Length * 2);
        if (at < count) Array.Copy(entries, at, entries, at + 1, count - at);
        entries[at] = new Entry { Serial = serial, Item = item };
        count++;
    }

    /// <summary>Leaves a hole where the item was; false when it is not in the list.</summary>
    public bool Remove(long serial, T item)
    {
        var i = Find(serial);
        if (i < 0 || !ReferenceEquals(entries[i].Item, item)) return false;
        entries[i].Item = null;
        holes++;
        return true;
    }

    /// <summary>Worth sweeping: holes make up half the list.</summary>
    public bool Sparse => holes > 8 && holes * 2 >= count;

    /// <summary>Closes the holes, keeping the order. Never while a reader walks the list.</summary>
    public void Sweep()
    {
        if (holes == 0) return;
        var w = 0;
        for (var r = 0; r < count; r++)
            if (entries[r].Item != null) entries[w++] = entries[r];
        Array.Clear(entries, w, count - w);
        count = w;
        holes = 0;
    }

    public void Clear()
    {
        Array.Clear(entries, 0, count);
        count = holes = 0;
    }

    // The index of the serial, or the complement of where it would go (holes keep their serial).
    int Find(long serial)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = entries[mid].Serial;
            if (s == serial) return mid;
            if (s < serial) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
