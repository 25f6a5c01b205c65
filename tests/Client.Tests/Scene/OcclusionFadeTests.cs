/*
 * Steps a small world frame by frame to pin how SceneOcclusionFade hollows out objects standing
 * between a camera at the origin and a player at z = 10. Camera builds the fade and its player,
 * Pillar puts an occluder on that line, and Frames moves time on, after which a test reads
 * m_infoList and the renderer's material. Runtime and LayerMask hold static state, so the
 * constructor resets them and names the fade layer before a test builds its camera, and Dispose
 * clears the layers again.
 */
using Engine;
using Engine.Render;
using VX.Framework;

namespace Client.Tests.Scene;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because Runtime and
/// LayerMask are static.
/// </summary>
[Collection("world")]
public class OcclusionFadeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "occfade-" + Guid.NewGuid().ToString("N")[..8]);
    const float Dt = 0.125f; // 2 × 0.125 = a quarter of the way per frame, exact in floats
    const int FadeLayer = 12;

    public OcclusionFadeTests()
    {
        Runtime.Reset(dir);
        LayerMask.Reset();
        LayerMask.SetLayerName(FadeLayer, "SceneOcclusionFade");
    }

    public void Dispose()
    {
        LayerMask.Reset();
        // DirectoryNotFoundException is an IOException too, so a folder that was never created or
        // is still in use does not fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed class Rig
    {
        public SceneOcclusionFade Fade = null!;
        public Transform Player = null!;
    }

    static Rig Camera()
    {
        var cam = new SceneObject("cam").AddComponent<SceneOcclusionFade>();
        var player = new SceneObject("player").transform;
        player.position = new Vector3(0, 0, 10);
        cam.SetPlayerTran(player);
        return new Rig { Fade = cam, Player = player };
    }

    /// <summary>A pillar at z with a collider on the given layer and a renderer on a child.</summary>
    static (SceneObject obj, Material shared, MeshRenderer renderer) Pillar(float z, int layer = FadeLayer)
    {
        var o = new SceneObject("pillar") { layer = layer };
        o.transform.position = new Vector3(0, 0, z);
        o.AddComponent<BoxCollider>();
        // The collider sits on the parent and the renderer below it, so the fade has to search the
        // children of what the ray hits.
        var child = new SceneObject("mesh");
        child.transform.SetParent(o.transform, false);
        var r = child.AddComponent<MeshRenderer>();
        // The queue is set explicitly so the asserts can tell 2000 (untouched), 2450 (fading) and
        // 2010 (recovered in place) apart.
        var shared = new Material(Shader.Find(Veltor.Render.SceneSurfaceShader.Name)) { renderQueue = 2000 };
        r.sharedMaterial = shared;
        return (o, shared, r);
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Step(Dt); }

    [Fact]
    public void AnOccluderFadesInOverHalfASecondAndBackOutThenIsRestored()
    {
        var rig = Camera();
        var (pillar, shared, renderer) = Pillar(5);
        Frames(1);
        var info = Assert.Single(rig.Fade.m_infoList);
        Assert.Equal(pillar.transform.GetInstanceID(), info.instanceID);
        Assert.Equal(0.25f, info.m_FadeRate, 4);
        var m = renderer.sharedMaterial!;
        Assert.NotSame(shared, m); // the renderer's own copy is changed, never the shared asset
        Assert.Equal(2000, shared.renderQueue);
        Assert.True(m.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(1, m.GetInt("_HollowOn"));
        Assert.Equal(0.25f, m.GetFloat("_HollowRate"), 4);
        Assert.Equal(2450, m.renderQueue);
        // One frame gave 0.25; three more reach 1, and the remaining three show that the rate
        // stops there.
        Frames(6);
        Assert.Equal(1f, info.m_FadeRate);
        Assert.Equal(1f, m.GetFloat("_HollowRate"));

        // the ray no longer touches it: it fades out, and is restored the frame after it reaches 0
        pillar.transform.position = new Vector3(5, 0, 5);
        Frames(3);
        Assert.Equal(0.25f, info.m_FadeRate, 4);
        Frames(1);
        Assert.Equal(0f, info.m_FadeRate, 4);
        Assert.True(info.fadeOver);
        Assert.Single(rig.Fade.m_infoList);
        Assert.Equal(2450, m.renderQueue);
        Frames(1);
        Assert.Empty(rig.Fade.m_infoList);
        Assert.Same(shared, renderer.sharedMaterial); // the renderer draws its own material again
        Assert.False(m);                               // and the copy made for the fade is freed
        Assert.False(shared.IsKeywordEnabled("HOLLOW_ON"));
        Assert.Equal(2000, shared.renderQueue);
        Assert.Null(info.m_MaterialArray);

        // the next fade works on a fresh copy, freed in turn
        pillar.transform.position = new Vector3(0, 0, 5);
        Frames(1);
        var again = renderer.sharedMaterial!;
        Assert.NotSame(shared, again);
        Assert.Equal(2450, again.renderQueue);
        pillar.transform.position = new Vector3(5, 0, 5);
        // The first frame takes 0.25 to 0 and the second restores the material; the third is
        // spare.
        Frames(3);
        Assert.Same(shared, renderer.sharedMaterial);
        Assert.False(again);
    }

    [Fact]
    public void MaterialsTheRendererAlreadyOwnedAreRecoveredInPlaceAndKept()
    {
        var rig = Camera();
        var (pillar, shared, renderer) = Pillar(5);
        // Reading material rather than sharedMaterial gives the renderer its own instance, so the
        // fade must work on that one and must not destroy it afterwards.
        var own = renderer.material!; // someone made the renderer's copy before the fade
        Frames(1);
        Assert.Same(own, renderer.sharedMaterial);
        Assert.Equal(2450, own.renderQueue);
        pillar.transform.position = new Vector3(5, 0, 5);
        // One frame takes the rate from 0.25 to 0 and the next recovers the material, whose queue
        // ends at 2010 rather than back at 2000.
        Frames(2);
        Assert.Empty(rig.Fade.m_infoList);
        Assert.Same(own, renderer.sharedMaterial);
        Assert.True(own);
        Assert.Equal(2010, own.renderQueue);
        Assert.Equal(0, own.GetInt("_HollowOn"));
        Assert.Equal(2000, shared.renderQueue);
    }

    [Fact]
    public void DestroyingTheFadeMidwayGivesTheOccludersTheirMaterialsBack()
    {
        var rig = Camera();
        var (_, shared, renderer) = Pillar(5);
        Frames(2);
        var copy = renderer.sharedMaterial!;
        Assert.NotSame(shared, copy);
        EngineObject.Destroy(rig.Fade);
        Frames(1);
        Assert.Same(shared, renderer.sharedMaterial);
        Frames(1); // destroyed from inside the end-of-frame pass: gone at the next frame's end
        Assert.False(copy);
    }

    [Fact]
    public void HitAgainWhileFadingOutItFadesBackInFromWhereItWas()
    {
        var rig = Camera();
        var (pillar, _, renderer) = Pillar(5);
        Frames(5);
        pillar.transform.position = new Vector3(5, 0, 5);
        // Five frames have filled the rate to 1, so two frames off the ray leave 1 - 2 × 0.25 =
        // 0.5.
        Frames(2);
        var info = Assert.Single(rig.Fade.m_infoList);
        Assert.Equal(0.5f, info.m_FadeRate, 4);
        pillar.transform.position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Same(info, Assert.Single(rig.Fade.m_infoList));
        Assert.Equal(0.75f, info.m_FadeRate, 4);
        Assert.Equal(0.75f, renderer.sharedMaterial!.GetFloat("_HollowRate"), 4);
    }

    [Fact]
    public void TwoHitsOnOneObjectRaiseItOnceAndOnlyTheFadeLayerCounts()
    {
        var rig = Camera();
        var (pillar, _, _) = Pillar(5);
        // The boxes are centred at z = 5 and z = 6.5, so the ray meets both; raising the rate once
        // per hit would give 0.5 after one frame instead of 0.25.
        pillar.AddComponent<BoxCollider>().center = new Vector3(0, 0, 1.5f); // a second collider on the same object
        var otherRenderer = Pillar(3, layer: 0).renderer; // in the way, but not on the fade layer
        Pillar(15);                                       // on the layer, but beyond the player
        Frames(1);
        var info = Assert.Single(rig.Fade.m_infoList);
        Assert.Equal(pillar.transform.GetInstanceID(), info.instanceID);
        Assert.Equal(0.25f, info.m_FadeRate, 4);
        Assert.Equal(2000, otherRenderer.sharedMaterial!.renderQueue);
    }

    [Fact]
    public void WithoutTheFadeLayerNothingFades()
    {
        // The names change before Camera() so that the fade works out its mask without the layer.
        // If a missing layer came through as -1, 1 << -1 would equal 1 << 31 in C#, and the pillar
        // on layer 31 would show it.
        LayerMask.SetLayerName(FadeLayer, null);
        LayerMask.SetLayerName(31, "Far");
        var rig = Camera();
        Pillar(5, layer: 31);
        Pillar(6, layer: 0);
        Frames(2);
        Assert.Equal(0, rig.Fade.m_OcclusionFadeCheckLayer);
        Assert.Empty(rig.Fade.m_infoList);
    }

    [Fact]
    public void WithoutAPlayerNothingIsTested()
    {
        var rig = Camera();
        // Null clears the target that Camera() has set; the layer mask is still worked out, as 1
        // << 12 = 4096.
        rig.Fade.SetPlayerTran(null);
        Pillar(5);
        Frames(3);
        Assert.Empty(rig.Fade.m_infoList);
        Assert.Equal(1 << FadeLayer, rig.Fade.m_OcclusionFadeCheckLayer);
    }
}
