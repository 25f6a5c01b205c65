/*
 * Answers ray queries by brute force, testing the ray against one collider after another with no
 * spatial index, so the cost grows with the number of colliders. The overloads funnel into two
 * loops, one keeping the nearest hit and one collecting them all. Both first reject unusable input
 * through Usable, then pull colliders lazily from Candidates, which filters by trigger setting and
 * layer, and leave the geometry to Collider.Raycast. The only state held here is
 * queriesHitTriggers, read afresh for each query.
 */
namespace Engine;

/// <summary>
/// Ray casts against the colliders of the loaded scenes. A layer mask picks the layers (the collider's
/// object's layer) that count; a negative or NaN length, or a zero direction, hits nothing.
/// </summary>
[ScriptExport]
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    /// <summary>
    /// All 32 bits are set, so unlike the default mask this one also lets layer 2 through.
    /// </summary>
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // On rejection hitInfo stays at its default, so its collider is null.
        if (!Usable(direction, maxDistance)) return false;
        var ray = new Ray(origin, direction);
        bool found = false;
        foreach (var c in Candidates(layerMask, queryTriggerInteraction))
        {
            // The strict comparison means that of two colliders at equal distance the first one
            // enumerated wins. Without the found test nothing could beat the default distance of
            // 0.
            if (c.Raycast(ray, out var h, maxDistance) && (!found || h.distance < hitInfo.distance))
            {
                hitInfo = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, one hit each, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Usable(direction, maxDistance)) return Array.Empty<RaycastHit>();
        var ray = new Ray(origin, direction);
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask, queryTriggerInteraction))
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        // List.Sort is not stable, so hits at equal distances may come back in any order.
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything on the mask lies on the segment between two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(start, end - start, out hitInfo, (end - start).magnitude, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A NaN length fails the first comparison, while positive infinity passes. Summing the
    /// components tests them together, since one NaN or infinity makes the sum non-finite. A
    /// Linecast between identical points has a zero direction and so ends here with no hit.
    /// </summary>
    private static bool Usable(Vector3 direction, float maxDistance) =>
        maxDistance >= 0f && direction.sqrMagnitude > 1e-20f && float.IsFinite(direction.x + direction.y + direction.z);

    private static IEnumerable<Collider> Candidates(int layerMask, QueryTriggerInteraction q)
    {
        // An explicit Collide or Ignore overrides the global switch; only UseGlobal consults it.
        bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        foreach (var root in Runtime.World.AllRoots())
        {
            if (!root || !root.activeInHierarchy) continue;
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                if (!c.enabled || (c.isTrigger && !triggers)) continue;
                // The layer number becomes a single bit: layer 2 gives 1 << 2 = 4, which is clear
                // in DefaultRaycastLayers, so the collider is skipped. Masking with 31 keeps the
                // shift within 0 to 31.
                if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
                yield return c;
            }
        }
    }
}
