/*
 * Casts rays through Engine.Physics at colliders placed in a scene and checks distance, point,
 * normal, filtering and order. xUnit builds a new instance per test, so the constructor resets the
 * runtime each time and Dispose puts back the static trigger setting. Shape builds an object with
 * one collider, and Hit reduces a cast along +z to the collider it found. Expected distances
 * follow from the geometry: centre distance minus half the size along the ray.
 */
using Engine.Render;

namespace Engine.Tests.Physics;

/// <summary>Ray casts against real colliders: shapes under transforms, masks, triggers, lengths and order.</summary>
public class RaycastTests : IDisposable
{
    /// <summary>
    /// Tests such as the RaycastAll one compare the full list of hits, so a collider left from
    /// another test would break them.
    /// </summary>
    public RaycastTests() => Runtime.Reset(Path.Combine(Path.GetTempPath(), "engphys-" + Environment.ProcessId));
    /// <summary>
    /// The flag is static and the mask test turns it off; left that way, later casts with UseGlobal
    /// would pass through triggers.
    /// </summary>
    public void Dispose() => Engine.Physics.queriesHitTriggers = true;

    static T Shape<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = at;
        return o.AddComponent<T>();
    }

    [Theory]
    // box of size 1 at z = 5: the ray from the origin along +z meets its near face at 4.5
    [InlineData("box", 0f, 0f, 4.5f)]
    [InlineData("sphere", 0f, 0f, 4.5f)]
    [InlineData("mesh", 0f, 0f, 5f)]
    // a ray passing beside the shape misses
    [InlineData("box", 0.6f, 0f, -1f)]
    [InlineData("sphere", 0.6f, 0f, -1f)]
    [InlineData("mesh", 0.6f, 0f, -1f)]
    public void EachShapeIsHitWhereItsSurfaceIs(string kind, float offsetX, float offsetY, float expected)
    {
        Collider c = kind switch
        {
            "box" => Shape<BoxCollider>("b", new Vector3(0, 0, 5)),
            "sphere" => Shape<SphereCollider>("s", new Vector3(0, 0, 5)),
            _ => Shape<MeshCollider>("m", new Vector3(0, 0, 5)),
        };
        if (c is MeshCollider mc)
        {
            var m = new Mesh();
            // The quad is flat in its own z = 0 plane, so it is met at 5 and not at 4.5 like the
            // solids.
            m.SetVertices(new List<Vector3> { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) });
            // The two triangles share the diagonal through the centre, so the ray at offset 0
            // lands exactly on their common edge and must still hit.
            m.SetTriangles(new List<int> { 0, 1, 2, 0, 2, 3 }, 0);
            mc.sharedMesh = m;
        }
        bool hit = Engine.Physics.Raycast(new Vector3(offsetX, offsetY, 0), Vector3.forward, out var h, 100f);
        // A negative expectation stands for a miss. An offset of 0.6 lies outside the half size of
        // 0.5.
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Equal(expected, h.distance, 4);
        // The ray starts at z = 0 and runs along +z, so the hit's z equals its distance.
        Assert.Equal(new Vector3(offsetX, offsetY, expected), h.point);
        Assert.Same(c, h.collider);
        Assert.Same(c.transform, h.transform);
        Assert.Equal(Vector3.back, h.normal);
    }

    [Fact]
    public void RotatedAndScaledBoxIsHitOnItsWorldSurface()
    {
        var b = Shape<BoxCollider>("b", new Vector3(10, 0, 0));
        b.transform.rotation = Quaternion.Euler(0, 45, 0);
        b.transform.localScale = new Vector3(2, 2, 2);
        // a 2×2 box turned 45°: its corner points at the ray, √2 from the centre
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.right, out var h));
        Assert.Equal(10f - MathF.Sqrt(2), h.distance, 3);

        var s = Shape<SphereCollider>("s", new Vector3(0, 10, 0));
        s.transform.localScale = new Vector3(1, 3, 1); // radius follows the largest axis
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.up, out h, 20f));
        // The unscaled radius is 0.5, so the largest scale of 3 makes it 1.5, and 10 - 1.5 = 8.5.
        Assert.Equal(8.5f, h.distance, 3);
    }

    [Fact]
    public void MasksTriggersLengthAndInactiveObjectsDecideWhatCounts()
    {
        LayerMask.SetLayerName(8, "Wall");
        var wall = Shape<BoxCollider>("wall", new Vector3(0, 0, 3), layer: 8);
        var near = Shape<BoxCollider>("near", new Vector3(0, 0, 2));
        // The trigger stands in front of the wall, so the collider returned tells whether triggers
        // were counted.
        near.isTrigger = true;

        Assert.Same(near, Hit(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Same(wall, Hit(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // Only UseGlobal follows this flag; the explicit Collide two lines down still finds the
        // trigger.
        Engine.Physics.queriesHitTriggers = false;
        Assert.Same(wall, Hit(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal));
        Assert.Same(near, Hit(Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        // Layer 0 holds just the trigger, and Ignore drops it, so nothing remains.
        Assert.Null(Hit(1 << 0, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, Hit(LayerMask.GetMask("Wall"), QueryTriggerInteraction.Collide));
        Assert.Null(Hit(0, QueryTriggerInteraction.Collide));

        // too short, a negative or NaN length, or no direction hits nothing
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 2.4f, LayerMask.GetMask("Wall")));
        // The wall's near face is at 3 - 0.5 = 2.5, so a length of 2.4 falls short and 2.6 reaches
        // it.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, 2.6f, LayerMask.GetMask("Wall")));
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, -5f, -1));
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, float.NaN, -1));
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.zero, 10f, -1));

        // The trigger is still in the scene. Ignore keeps it out of these casts, so null means the
        // wall itself no longer counts.
        wall.gameObject.SetActive(false);
        Assert.Null(Hit(-1, QueryTriggerInteraction.Ignore));
        wall.gameObject.SetActive(true);
        wall.enabled = false;
        Assert.Null(Hit(-1, QueryTriggerInteraction.Ignore));
        wall.enabled = true;
        EngineObject.Destroy(wall.gameObject);
        // The check for the destroyed wall comes after a step, so it does not claim that the
        // collider vanishes at the moment of the Destroy call.
        Runtime.Step(0.02f);
        Assert.Null(Hit(-1, QueryTriggerInteraction.Ignore));
    }

    /// <summary>
    /// Null means a miss, which lets a test compare one value instead of a flag and a hit.
    /// </summary>
    static Collider? Hit(int mask, QueryTriggerInteraction q) =>
        Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f, mask, q) ? h.collider : null;

    [Fact]
    public void RaycastAllGivesEachColliderOnceNearestFirstAndStartsInsideAtZero()
    {
        var far = Shape<BoxCollider>("far", new Vector3(0, 0, 8));
        var mid = Shape<SphereCollider>("mid", new Vector3(0, 0, 5));
        // This box surrounds the ray's origin, so it is reported at distance 0 and sorts first.
        var inside = Shape<BoxCollider>("inside", Vector3.zero);
        var hits = Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward, 20f);
        Assert.Equal(new Collider[] { inside, mid, far }, hits.Select(h => h.collider!));
        Assert.Equal(new[] { 0f, 4.5f, 7.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        // The far box begins at 7.5, beyond the length of 6, which leaves the surrounding box and
        // the sphere.
        Assert.Equal(2, Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward, 6f).Length);
        Assert.Empty(Engine.Physics.RaycastAll(Vector3.zero, Vector3.forward, -1f));
    }

    [Fact]
    public void MeshColliderFindsTheNearestOfManyTrianglesFromBothSides()
    {
        // a closed cube of 12 triangles, seen from outside and from inside
        var c = Shape<MeshCollider>("cube", new Vector3(0, 0, 10));
        var v = new List<Vector3>();
        // Bits 0, 1 and 2 of the index choose the sign of x, y and z: corner 5 (binary 101) is (1,
        // -1, 1). The triangle list relies on this numbering.
        for (int i = 0; i < 8; i++) v.Add(new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
        var tris = new List<int> { 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5 };
        var m = new Mesh(); m.SetVertices(v); m.SetTriangles(tris, 0);
        c.sharedMesh = m;
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var h));
        // The ray crosses the faces at z = 9 and z = 11, each on a diagonal shared by two
        // triangles, and the nearer must win.
        Assert.Equal(9f, h.distance, 4);
        // Starting at the cube's centre, the ray meets the far face from behind, 1 unit away.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.forward, out h));
        Assert.Equal(1f, h.distance, 4);
        Assert.Equal(Vector3.back, h.normal); // facing the ray
        // a mesh with an index past its vertices skips that triangle instead of failing
        m.SetTriangles(new List<int> { 0, 2, 99 }, 0);
        // The collider still holds the same mesh object, so new triangles count without assigning
        // sharedMesh again. The only triangle names vertex 99 of 8, so nothing is left to hit.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out _));
    }
}
