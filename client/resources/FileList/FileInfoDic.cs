using System.Collections;
using System.Runtime.InteropServices;
using System.Text;

namespace VX.Core;

/// <summary>
/// A list of entries in insertion order (the order lists are written in) with a look-up by path.
/// Duplicates are allowed and not looked for; every look-up by path answers with the first entry
/// of that path still in the list.
/// </summary>
/// <remarks>
/// Stored names are hashes of one length with an even spread of first characters, so an index by
/// length and first character would put every entry in a handful of buckets and scan them
/// linearly. The index here is a hash of the whole path. Removal leaves a hole in the slot array
/// and the array is compacted once holes dominate; while holes exist a Fenwick tree over the live
/// slots turns a position into a slot in logarithmic time, so no usage pattern is quadratic.
/// </remarks>
public class FileInfoDic
{
    private struct Slots
    {
        public int one;          // the only slot, when more is null
        public List<int>? more;  // the slots of every entry of this path, ascending
    }

    private FileInfoData?[] slots;
    private int used;
    private int live;
    private int version;
    private int[]? tree;
    private readonly Dictionary<string, Slots> index;
    private DataListView? view;

    public FileInfoDic() : this(0) { }

    /// <summary>An empty list with room for <paramref name="capacity"/> entries.</summary>
    public FileInfoDic(int capacity)
    {
        slots = new FileInfoData?[Math.Max(16, capacity)];
        index = new Dictionary<string, Slots>(capacity, StringComparer.Ordinal);
    }

    /// <summary>The entries in insertion order (read-only; change the list through Add and Remove).</summary>
    public IReadOnlyList<FileInfoData> dataList => view ??= new DataListView(this);

    public int Count => live;

    /// <summary>The entry at a position in insertion order; null when there is none there.</summary>
    public FileInfoData? this[int i]
    {
        get
        {
            if (i < 0 || i >= live) return null;
            return slots[SlotOf(i)];
        }
    }

    public void Add(FileInfoData? entry)
    {
        if (entry == null) return;
        if (used == slots.Length)
        {
            if (used - live > used / 4) Compact();
            if (used == slots.Length)
            {
                Array.Resize(ref slots, slots.Length * 2);
                tree = null;
            }
        }
        int slot = used++;
        slots[slot] = entry;
        live++;
        version++;
        if (tree != null) TreeAdd(slot, 1);
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(index, entry.filePath, out bool exists);
        if (!exists) { s.one = slot; s.more = null; }
        else if (s.more == null) { s.more = new List<int>(2) { s.one, slot }; s.one = -1; }
        else s.more.Add(slot);
    }

    public void RemoveAt(int i)
    {
        if (i < 0 || i >= live) return;
        RemoveSlot(SlotOf(i));
    }

    /// <summary>
    /// Removes the given entry; when that object is not in the list, the first entry with the same
    /// path and MD5. Nothing when neither is there.
    /// </summary>
    public void Remove(FileInfoData? entry)
    {
        if (entry == null || !index.TryGetValue(entry.filePath, out var s)) return;
        int found = -1;
        if (s.more == null)
        {
            if (ReferenceEquals(slots[s.one], entry) || slots[s.one]!.TheSame(entry) == EFileInfoDataEqualType.same) found = s.one;
        }
        else
        {
            foreach (int k in s.more) if (ReferenceEquals(slots[k], entry)) { found = k; break; }
            if (found < 0)
                foreach (int k in s.more) if (slots[k]!.TheSame(entry) == EFileInfoDataEqualType.same) { found = k; break; }
        }
        if (found >= 0) RemoveSlot(found);
    }

    /// <summary>Removes the last entry with this path; false when there is none.</summary>
    internal bool RemoveLastWithPath(string? path)
    {
        if (path == null || !index.TryGetValue(path, out var s)) return false;
        RemoveSlot(s.more == null ? s.one : s.more[^1]);
        return true;
    }

    /// <summary>How the first entry with the same path compares with the given one.</summary>
    public EFileInfoDataEqualType Got(FileInfoData? entry)
    {
        if (entry == null) return EFileInfoDataEqualType.None;
        var first = FindFileInfoData(entry.filePath);
        return first == null ? EFileInfoDataEqualType.None : first.TheSame(entry);
    }

    public bool ContainPath(string? path) => path != null && index.ContainsKey(path);

    /// <summary>True when no path is in the list twice.</summary>
    internal bool HasDistinctPaths => index.Count == live;

    public FileInfoData? FindFileInfoData(string? path)
    {
        if (path == null || !index.TryGetValue(path, out var s)) return null;
        return slots[s.more == null ? s.one : s.more[0]];
    }

    /// <summary>The old bucket number of a path (length modulo 31); kept for the record format's readers.</summary>
    public int GetLength(string path) => path.Length % 31;

    /// <summary>Appends one "path md5 size" line per entry, in insertion order.</summary>
    public void GetWriteInfo(StringBuilder builder)
    {
        for (int k = 0; k < used; k++)
        {
            var e = slots[k];
            if (e == null) continue;
            builder.Append(e.filePath).Append(' ').Append(e.md5).Append(' ').Append(e.size).Append('\n');
        }
    }

    private void RemoveSlot(int slot)
    {
        var entry = slots[slot]!;
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(index, entry.filePath);
        if (s.more == null) index.Remove(entry.filePath);
        else
        {
            s.more.Remove(slot);
            if (s.more.Count == 1) { s.one = s.more[0]; s.more = null; }
        }
        slots[slot] = null;
        live--;
        version++;
        if (tree != null) TreeAdd(slot, -1);
        while (used > 0 && slots[used - 1] == null) used--;
        int holes = used - live;
        if (holes > 64 && holes * 2 > used) Compact();
    }

    private void Compact()
    {
        int n = 0;
        for (int k = 0; k < used; k++)
        {
            var e = slots[k];
            if (e != null) slots[n++] = e;
        }
        Array.Clear(slots, n, used - n);
        used = n;
        tree = null;
        index.Clear();
        for (int k = 0; k < used; k++)
        {
            var e = slots[k]!;
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(index, e.filePath, out bool exists);
            if (!exists) { s.one = k; s.more = null; }
            else if (s.more == null) { s.more = new List<int>(2) { s.one, k }; s.one = -1; }
            else s.more.Add(k);
        }
    }

    /// <summary>The slot of the i-th live entry.</summary>
    private int SlotOf(int i)
    {
        if (used == live) return i;
        if (tree == null) BuildTree();
        // Fenwick descent: the smallest slot whose prefix count reaches i + 1.
        int pos = 0, remaining = i + 1;
        for (int step = HighestPowerOfTwo(tree!.Length - 1); step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < tree.Length && tree[next] < remaining)
            {
                pos = next;
                remaining -= tree[next];
            }
        }
        return pos; // 1-based position pos + 1 is slot pos
    }

    private void BuildTree()
    {
        var t = new int[slots.Length + 1];
        for (int k = 0; k < used; k++) if (slots[k] != null) t[k + 1] = 1;
        for (int p = 1; p < t.Length; p++)
        {
            int parent = p + (p & -p);
            if (parent < t.Length) t[parent] += t[p];
        }
        tree = t;
    }

    private void TreeAdd(int slot, int delta)
    {
        var t = tree!;
        for (int p = slot + 1; p < t.Length; p += p & -p) t[p] += delta;
    }

    private static int HighestPowerOfTwo(int n)
    {
        int p = 1;
        while (p * 2 <= n) p *= 2;
        return p;
    }

    private sealed class DataListView : IReadOnlyList<FileInfoData>
    {
        private readonly FileInfoDic owner;
        public DataListView(FileInfoDic owner) { this.owner = owner; }
        public int Count => owner.live;
        public FileInfoData this[int i] => owner[i] ?? throw new ArgumentOutOfRangeException(nameof(i));

        public IEnumerator<FileInfoData> GetEnumerator()
        {
            int v = owner.version;
            for (int k = 0; k < owner.used; k++)
            {
                if (owner.version != v) throw new InvalidOperationException("the list changed during enumeration");
                var e = owner.slots[k];
                if (e != null) yield return e;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
