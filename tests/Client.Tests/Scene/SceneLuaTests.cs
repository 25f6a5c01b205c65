/*
 * Drives scene components from Lua and checks in C# that the calls reached the real objects. Each
 * test opens a LuaWorld, hands objects to the script as globals, runs a chunk with DoString, then
 * compares the returned values or the components' own fields. Layer names and the navigation
 * manager are static state, so the tests that touch them restore them in a finally block, which
 * runs before the world is disposed.
 */
using Client.Tests.Lua;
using Engine;
using Engine.Navigation;
using VX.Framework;

namespace Client.Tests.Scene;

/// <summary>What the scripts reach of the scene components through the binding.</summary>
[Collection("world")]
public class SceneLuaTests
{
    [Fact]
    public void ScriptsSetUpTheFollowCameraAndReadItsFields()
    {
        using var w = new LuaWorld();
        // Registered before the script adds the camera, since the expected layerMask of 1 << 9 =
        // 512 depends on this index.
        LayerMask.SetLayerName(9, "BlockView");
        try
        {
            var camObj = new SceneObject("Main Camera");
            var hero = new SceneObject("hero");
            hero.transform.position = new Vector3(0, 0, 5);
            w.State.SetGlobal("camObj", camObj);
            w.State.SetGlobal("hero", hero);
            var r = w.State.DoString("""
                cam = camObj:AddComponent(FollowCamera)
                cam:Init(Engine.Vector3(20, 0, 0), -10, Engine.Vector3(0, 1, 0))
                cam:SetRotateRange(-60, 60, -180, 180, -20, -2)
                cam:SetTarget(hero.transform)
                cam:SetAngle(0, 20)
                cam.rateSec = 0.05
                cam.speed = 1.5
                local same = camObj:GetComponent(FollowCamera)
                return cam.focusTran.gameObject.name, cam.speed, cam.rateSec2, cam:GetDist(), cam == same, cam.layerMask
                """);
            // Lua numbers come back as doubles, so even the mask and the whole-number distance are
            // compared as doubles.
            Assert.Equal(new object?[] { "hero", 1.5, 2.0, -10.0, true, (double)(1 << 9) }, r);
            // 100 steps of 0.02 s give the camera two simulated seconds to turn to the angle of 20
            // the script asked for.
            for (int i = 0; i < 100; i++) Runtime.Step(0.02f);
            var cam = camObj.GetComponent<FollowCamera>()!;
            Assert.Equal(20f, cam.angleY, 2);
            // The focus lies one unit above the hero, as passed to Init, and the distance of -10
            // puts the camera 10 units away from it.
            Assert.Equal(10f, Vector3.Distance(cam.transform.position, hero.transform.position + Vector3.up), 3);
        }
        finally { LayerMask.Reset(); }
    }

    [Fact]
    public void AScriptsMoverWalksTheNavigationMeshAndStopsAtItsEdge()
    {
        using var w = new LuaWorld();
        NavmeshManager.ResetForTests();
        try
        {
            NavmeshManager.Instance.LoadNavRes((EngineObject)LCorridor.Text());
            var hero = new SceneObject("hero");
            hero.transform.position = new Vector3(1, 0, 1);
            w.State.SetGlobal("hero", hero);
            w.State.DoString("mover = hero:AddComponent(SceneMoveController); mover.isMove = false; mover.moveSpeed = 2");
            // Steps first so that Move works with a frame time of 0.5 s: at speed 2 one call
            // covers one unit, taking x from 1 to 2.
            Runtime.Step(0.5f);
            w.State.DoString("mover:Move(1, 0)");
            Assert.Equal(new Vector3(2, 0, 1), hero.transform.position);
            // Up the z axis at x = 2 the corridor ends at z = 2: steps past it are refused.
            for (int i = 0; i < 5; i++) w.State.DoString("mover:Move(0, 1)");
            Assert.Equal(2f, hero.transform.position.x, 3);
            // Five unrestricted steps would reach z = 6. The lower bound shows that the mover did
            // advance from z = 1 before it was stopped.
            Assert.InRange(hero.transform.position.z, 1.5f, 2.001f);
        }
        finally { NavmeshManager.ResetForTests(); }
    }

    [Fact]
    public void ScriptsReachTheOcclusionFadeBillboardEffectAndSceneData()
    {
        using var w = new LuaWorld();
        var o = new SceneObject("cam");
        var player = new SceneObject("player");
        w.State.SetGlobal("o", o);
        w.State.SetGlobal("player", player);
        w.State.SetGlobal("nav", new NavMeshSerializer { name = "scene_nav" });
        var r = w.State.DoString("""
            local fade = o:AddComponent(VX.Framework.SceneOcclusionFade)
            fade:SetPlayerTran(player.transform)
            local fx = o:AddComponent(EffectPlayer)
            fx:SetSpeed(3)
            local bb = o:AddComponent(CameraFacingBillBoard)
            bb:Init(nil, player.transform, 1.5, 1334, 750)
            bb:RefreshOffsetHeight(2.5)
            local s = o:AddComponent(SceneScript)
            s.navMesh = nav
            local art = o:AddComponent(ArtTestManager)
            art._HeightFogScale = 4
            return fade.playerTransform.gameObject.name, s.navMesh.name, art._HeightFogScale
            """);
        Assert.Equal(new object?[] { "player", "scene_nav", 4.0 }, r);
        // RefreshOffsetHeight ran after Init, so its 2.5 has to stand, not the 1.5 given to Init.
        Assert.Equal(2.5f, o.GetComponent<CameraFacingBillBoard>()!.offsetHeight);
        Assert.Equal(3f, o.GetComponent<EffectPlayer>()!.speed);
        Assert.Same(player.transform, o.GetComponent<SceneOcclusionFade>()!.playerTransform);
    }
}
