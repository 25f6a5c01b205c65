namespace LuaInterop;

/// <summary>Host objects held by Lua userdata: slot ids, and the current id of each object.</summary>
internal sealed class ObjectTable
{
    object?[] _slots = new object?[1024];
    int[] _free = new int[256];
    int _freeCount;
    int _next = 1;
    readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _ids.Count;
    public int Live { get; private set; }

    public object? Get(int id) => (uint)id < (uint)_slots.Length ? _slots[id] : null;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public int Add(object o)
    {
        int id;
        if (_freeCount > 0) id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[id] = o;
        _ids[o] = id;
        Live++;
        return id;
    }

    /// <summary>Frees a slot when its userdata is collected. A newer userdata for the same object keeps its own id.</summary>
    public void Free(int id)
    {
        var o = Get(id);
        if (o == null) return;
        _slots[id] = null;
        Live--;
        if (_ids.TryGetValue(o, out var cur) && cur == id) _ids.Remove(o);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
    }
}
