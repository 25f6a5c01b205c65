/*
 * Checks the helpers that scripts use to swap lightmaps and light probes, cast engine objects and
 * batch static meshes. The lightmap tests first put a known array into the static
 * LightmapSettings, call the helper, then read the settings back. Entries 0 to 2 belong to the
 * scene and a fourth, if present, to the UI; SetLightMaps rebuilds the first three, and
 * ClearUILightmaps drops the fourth.
 */
using Engine;
using Engine.Render;

namespace Client.Tests.Utils;

[Collection("world")]
public class TypeUtilsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "typeutils-" + Guid.NewGuid().ToString("N")[..8]);

    public TypeUtilsTests() => Runtime.Reset(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static Texture2D Tex(string name) => new(1, 1) { name = name };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SetLightMapsBuildsThreeEntriesAndKeepsTheUIMap(bool withUiMap)
    {
        var ui = new LightmapData { lightmapColor = Tex("ui") };
        // Starts from the other mode so that the later check proves SetLightMaps changed it.
        LightmapSettings.lightmapsMode = LightmapsMode.CombinedDirectional;
        LightmapSettings.lightmaps = withUiMap
            ? new[] { new LightmapData(), new LightmapData(), new LightmapData(), ui }
            : new[] { new LightmapData() };
        var a = Tex("a");
        var b = Tex("b");

        TypeUtils.SetLightMaps(new object[] { a, b }, null);

        var maps = LightmapSettings.lightmaps;
        Assert.Equal(withUiMap ? 4 : 3, maps.Length);
        Assert.Same(a, maps[0].lightmapColor);
        Assert.Same(b, maps[1].lightmapColor);
        Assert.Null(maps[2].lightmapColor);
        // Take(3) leaves out the UI entry, which is carried over as the same object.
        Assert.All(maps.Take(3), m => Assert.Null(m.shadowMask));
        if (withUiMap) Assert.Same(ui, maps[3]);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.lightmapsMode);

        var s = Tex("s");
        // Each call builds the scene entries anew: the null colour array clears the maps set
        // before, and the fourth mask has no entry to go to.
        TypeUtils.SetLightMaps(null, new object[] { s, Tex("s2"), Tex("s3"), Tex("ignored") });
        Assert.Equal(withUiMap ? 4 : 3, LightmapSettings.lightmaps.Length);
        Assert.Same(s, LightmapSettings.lightmaps[0].shadowMask);
        Assert.Null(LightmapSettings.lightmaps[0].lightmapColor);
    }

    [Fact]
    public void ClearUILightmapsRemovesOnlyAUIEntryWithAColourMap()
    {
        LightmapSettings.lightmaps = new[] { new LightmapData(), new LightmapData(), new LightmapData(), new LightmapData() };
        TypeUtils.ClearUILightmaps();
        Assert.Equal(4, LightmapSettings.lightmaps.Length); // the fourth entry has no colour map

        // This write only counts because the getter hands out the stored entry itself, not a copy.
        LightmapSettings.lightmaps[3].lightmapColor = Tex("ui");
        TypeUtils.ClearUILightmaps();
        Assert.Equal(3, LightmapSettings.lightmaps.Length);

        TypeUtils.ClearUILightmaps();
        Assert.Equal(3, LightmapSettings.lightmaps.Length);
    }

    [Fact]
    public void ProbesCastsAndStaticBatching()
    {
        var probes = new LightProbes();
        TypeUtils.SetLightProbes(probes);
        Assert.Same(probes, TypeUtils.GetLightProbes());
        Assert.Same(probes, TypeUtils.ConvertToProbes(probes));
        var cube = new Cubemap(4);
        Assert.Same(cube, TypeUtils.ConvertToReflect(cube));
        // The converters are plain casts: the same object comes back, and a wrong type throws
        // instead of giving null.
        Assert.Throws<InvalidCastException>(() => TypeUtils.ConvertToReflect(probes));

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var r = child.AddComponent<MeshRenderer>();
        var outside = new SceneObject("other").AddComponent<MeshRenderer>();
        // Batching follows the hierarchy below root, so the renderer on the unparented object must
        // stay out of it.
        TypeUtils.CombineSceneGo(root);
        Assert.True(StaticBatchingUtility.IsStaticBatched(r));
        Assert.False(StaticBatchingUtility.IsStaticBatched(outside));
    }
}
