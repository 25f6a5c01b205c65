/*
 * Runs the static CommonUtils helpers against small scene trees built by Node, Model and Screen,
 * and in some tests calls them from Lua through a LuaWorld. The constructor resets the runtime and
 * installs a recording render device before each test, and Dispose puts back the host address
 * lookup that one test replaces. Helpers that take a screen id keep lists in static dictionaries
 * between a close and the matching open, so those tests follow an entry from being stored to being
 * removed. Destroyed objects are checked only after Runtime.Step, which lets the destruction take
 * effect.
 */
using System.Net;
using Client.Tests.Lua;
using Engine;
using Engine.Animation;
using Engine.Render;
using Engine.UI;
using LuaFramework;
using VX.Core;

namespace Client.Tests.Utils;

/// <summary>The script-facing helpers on real scene trees, some through the real Lua state.</summary>
[Collection("world")]
public sealed class CommonUtilsTests : IDisposable
{
    /// <summary>
    /// The process id keeps test runs in parallel processes out of each other's storage.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "commonutils-" + Environment.ProcessId);

    public CommonUtilsTests()
    {
        // xunit creates a new instance for each test and each data row, so every case starts from
        // a reset world.
        Runtime.Reset(dir);
        // Tests of what runs see it on the recording device; pixel tests pick a device.
        Engine.Render.RenderDevice.Current = new Engine.Render.RecordingRenderDevice();
    }

    public void Dispose()
    {
        // The lookup is a static delegate, so a fake left in place would leak into later tests.
        CommonUtils.HostAddresses = static () => Dns.GetHostAddresses(Dns.GetHostName());
    }

    /// <summary>
    /// A UI node is created with a RectTransform from the start. Passing false to SetParent keeps
    /// the local placement instead of preserving the world position.
    /// </summary>
    private static SceneObject Node(string name, SceneObject? parent = null, bool ui = false)
    {
        var go = new SceneObject(name, ui ? typeof(RectTransform) : null);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    // ---- materials -------------------------------------------------------------------------------

    private static readonly Shader Lit = Shader.Find("Standard");

    private static Material Mat(string name) => new(Lit) { name = name };

    /// <summary>Body (skin, cloth) and Weapon (blade) skinned; an inactive skinned part; a plain mesh renderer.</summary>
    private static (SceneObject root, SkinnedMeshRenderer body, SkinnedMeshRenderer weapon, SkinnedMeshRenderer hidden, MeshRenderer plain) Model()
    {
        // The order of creation matters: getters return the first match, and the expected strings
        // list Body before Weapon.
        var root = Node("Role");
        var body = Node("Body", root).AddComponent<SkinnedMeshRenderer>();
        body.sharedMaterials = new Material?[] { Mat("Body_Skin"), Mat("Body_Cloth") };
        var weapon = Node("Weapon", Node("Hand", root)).AddComponent<SkinnedMeshRenderer>();
        weapon.sharedMaterials = new Material?[] { Mat("Weapon_Blade") };
        var hiddenGo = Node("Cape", root);
        var hidden = hiddenGo.AddComponent<SkinnedMeshRenderer>();
        // The names of this material and of the plain renderer's both contain "Body", so they
        // would show up in the results if the filter on active skinned renderers failed.
        hidden.sharedMaterials = new Material?[] { Mat("Body_Cape") };
        hiddenGo.SetActive(false);
        var plain = Node("Static", root).AddComponent<MeshRenderer>();
        plain.sharedMaterials = new Material?[] { Mat("Body_Static") };
        return (root, body, weapon, hidden, plain);
    }

    /// <summary>
    /// A material counts as touched once it has the property, so the key must be one that the
    /// shader does not already provide. The " (Instance)" suffix of a renderer's own copies is
    /// stripped to keep the expected strings short.
    /// </summary>
    private static string Touched(IEnumerable<Renderer> rs, string key) =>
        string.Join(",", rs.SelectMany(r => r.sharedMaterials).Where(m => m!.HasProperty(key)).Select(m => m!.name.Replace(" (Instance)", "")));

    /// <summary>
    /// The part name is matched as a substring of the material name, and null lets every material
    /// through. "Blade" thus finds Weapon_Blade although no object in the tree has that name.
    /// </summary>
    [Theory]
    [InlineData(null, "Body_Skin,Body_Cloth,Weapon_Blade")]
    [InlineData("Body", "Body_Skin,Body_Cloth")]
    [InlineData("Blade", "Weapon_Blade")]
    [InlineData("body", "")] // case-sensitive
    [InlineData("Instance", "Body_Skin,Body_Cloth,Weapon_Blade")] // the renderer's own copies are what is matched
    public void MaterialSettersReachActiveSkinnedPartsMatchingThePartName(string? partName, string expected)
    {
        var (root, body, weapon, hidden, plain) = Model();
        // Taken before the setter runs, because afterwards the renderer's list holds its own
        // copies and the original could no longer be reached through it.
        var shared = body.sharedMaterials[0]!;
        CommonUtils.SetFloat(root, "_Alpha", 0.5f, partName);
        Assert.Equal(expected, Touched(new Renderer[] { body, weapon, hidden, plain }, "_Alpha"));
        Assert.False(shared.HasProperty("_Alpha")); // the shared asset is never changed
    }

    [Fact]
    public void MaterialGettersTakeTheFirstMatchThatHasThePropertyElseDefaults()
    {
        var (root, body, _, _, _) = Model();
        var tex = new Texture2D(2, 2);
        // Each property goes to one material only, so a getter without a part name has to pass
        // over materials that lack it.
        CommonUtils.SetInt(root, "_Mode", 3, "Cloth");
        CommonUtils.SetColor(root, "_Tint", new Color(1, 0, 0, 1), "Blade");
        CommonUtils.SetTexture(root, "_Mask", tex, "Skin");
        CommonUtils.EnableKeyword(root, "_RIM", "Body");
        Assert.Equal(3, CommonUtils.GetInt(root, "_Mode", null)); // Body_Skin comes first but lacks it
        Assert.Equal(new Color(1, 0, 0, 1), CommonUtils.GetColor(root, "_Tint", null));
        Assert.Same(tex, CommonUtils.GetTexture(root, "_Mask", null, null));
        Assert.True(body.sharedMaterials.All(m => m!.IsKeywordEnabled("_RIM")));
        CommonUtils.DisableKeyword(root, "_RIM", "Skin");
        // Skin lost the keyword and Cloth kept it, so the part filter applies to switching off as
        // well.
        Assert.Equal(new[] { false, true }, body.sharedMaterials.Select(m => m!.IsKeywordEnabled("_RIM")));

        // Weapon_Blade matches but has no _Mode, and the value on Body_Cloth must not be used in
        // its place.
        Assert.Equal(0, CommonUtils.GetInt(root, "_Mode", "Blade"));
        Assert.Equal(0f, CommonUtils.GetFloat(root, "_Nothing", null));
        Assert.Equal(Color.white, CommonUtils.GetColor(root, "_Nothing", null));
        // The texture passed as third argument is not a fallback: a missing property still gives
        // null.
        Assert.Null(CommonUtils.GetTexture(root, "_Nothing", tex, null));
        Assert.Equal(0, CommonUtils.GetInt(null, "_Mode", null));
        Assert.Equal(Color.white, CommonUtils.GetColor(null, "_Tint", null));
        CommonUtils.SetInt(null, "_Mode", 1, null); // nothing, no error
    }

    // ---- sorting orders --------------------------------------------------------------------------

    /// <summary>A screen whose canvases have the given orders in hierarchy order; "i" marks an inactive one.</summary>
    private static (SceneObject root, Canvas[] canvases) Screen(string orders)
    {
        var root = Node("Screen", ui: true);
        var list = new List<Canvas>();
        var parent = root;
        // Empty entries are removed, so an empty string builds a screen without canvases.
        foreach (var part in orders.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var go = Node("C" + list.Count, parent, ui: true);
            var c = go.AddComponent<Canvas>();
            c.sortingOrder = int.Parse(part.TrimEnd('i'));
            if (part.EndsWith('i')) go.SetActive(false);
            list.Add(c);
            // After every second canvas the newest one becomes the parent. With four canvases, C0
            // and C1 sit under Screen, and C2 and C3 under C1. An inactive C1 therefore makes C2
            // inactive in the hierarchy too.
            if (list.Count % 2 == 0) parent = go; // mix siblings and nesting
        }
        return (root, list.ToArray());
    }

    /// <summary>
    /// Canvases are ranked by their old order, ties keep hierarchy order, and each gets start +
    /// rank * step. For "5,1,5" the 1 ranks first and gets 100, then the two fives get 110 and 120.
    /// The highest number handed out is returned, or 0 when there is no canvas, whatever the start.
    /// </summary>
    [Theory]
    [InlineData("5,1,5", 100, 10, "110,100,120", 120)]
    [InlineData("3,2,1", 0, 5, "10,5,0", 10)]
    [InlineData("7,7i,7", 50, 1, "50,51,52", 52)] // inactive canvases are renumbered too
    [InlineData("", 100, 10, "", 0)]
    public void SetUISortingOrderRenumbersStablyFromTheStart(string orders, int start, int step, string expected, int result)
    {
        var (root, canvases) = Screen(orders);
        Assert.Equal(result, CommonUtils.SetUISortingOrder(root, start, step));
        Assert.Equal(expected, string.Join(",", canvases.Select(c => c.sortingOrder)));
    }

    /// <summary>
    /// Despite the method's name this is not a maximum: each positive order in hierarchy order
    /// replaces the one before, so "30,10" gives 10. Zero and negative orders are passed over,
    /// which is why "0,20,-3" gives 20 and "-5,0" gives 0.
    /// </summary>
    [Theory]
    [InlineData("30,10", true, -1, 10)]
    [InlineData("-5,0", true, -1, 0)]
    [InlineData("0,20,-3", true, -1, 20)]
    [InlineData("4,9i", true, -1, 9)]
    [InlineData("4,9i", false, -1, 4)]
    [InlineData("4,9", true, 1, 4)] // the rookie-guide canvas is skipped
    [InlineData("", true, -1, 0)]
    public void MaxUISortingOrderIsTheLastPositiveOrder(string orders, bool includeInactive, int guideIndex, int expected)
    {
        var (root, canvases) = Screen(orders);
        // An index of -1 means that no guide canvas is passed.
        var guide = guideIndex >= 0 ? canvases[guideIndex] : null;
        Assert.Equal(expected, CommonUtils.GetMaxUISortingOrderInUI(root, includeInactive, guide, false));
    }

    [Fact]
    public void CanvasWideSettersIncludeInactiveCanvases()
    {
        // The third canvas is nested under the inactive second one, so both ways of being inactive
        // are covered.
        var (root, canvases) = Screen("1,2i,3");
        CommonUtils.EnableCanvasOverrideSorting(root);
        CommonUtils.SetCompsSortingOrder(root, 44);
        Assert.All(canvases, c => { Assert.True(c.overrideSorting); Assert.Equal(44, c.sortingOrder); });
        // A null root is accepted and does nothing.
        CommonUtils.SetCompsSortingOrder(null, 1);
    }

    [Fact]
    public void SortingByTypeEnablesOrClosesGuideEffectsThroughTheScripts()
    {
        using var w = new LuaWorld();
        // The script stands in for the real guide controller and records each call. Its
        // tostring(extra) shows that no second argument arrives, which is where the "nil" in the
        // expected text comes from.
        w.Manager!.DoString("closed = {} RGCtrl = {} function RGCtrl.CloseGuideEFT(go, extra) closed[#closed + 1] = go.name .. tostring(extra) end");
        var root = Node("Guide", ui: true);
        var eft = Node("RG_EFTItem", root, ui: true).AddComponent<Canvas>();
        var other = Node("Other", root, ui: true).AddComponent<Canvas>();
        // Both canvases start disabled, so a canvas that is enabled later can only have been
        // enabled by the call under test.
        eft.enabled = false;
        other.enabled = false;

        // With false the orders are still set, but nothing is enabled. The script function is
        // called for RG_EFTItem and not for Other.
        CommonUtils.SetCompsSortingOrderByType(root, 9, false);
        Assert.Equal("RG_EFTItemnil", (string)w.State.DoString("return table.concat(closed, ',')")[0]!);
        Assert.Equal(new[] { 9, 9 }, new[] { eft.sortingOrder, other.sortingOrder });
        Assert.False(eft.enabled);

        CommonUtils.SetCompsSortingOrderByType(root, 12, true);
        Assert.True(eft.enabled && other.enabled);
        Assert.Equal(new[] { 12, 12 }, new[] { eft.sortingOrder, other.sortingOrder });
        // Still one call, so enabling does not run the close function.
        Assert.Equal(1.0, w.State.DoString("return #closed")[0]);
    }

    /// <summary>
    /// The order -999999 makes the effect take the order of the canvas above it, here 7. Any other
    /// order in these rows is applied as given, even under a canvas, as the row with 25 shows.
    /// </summary>
    [Theory]
    [InlineData(true, -999999, 7)]
    [InlineData(false, -999999, 3)] // no canvas above: nothing changes
    [InlineData(false, 12, 12)]
    [InlineData(true, 25, 25)]
    public void EffectSortingOrderReachesParticlesAndRenderers(bool underCanvas, int order, int expected)
    {
        var parent = Node("Window", ui: true);
        if (underCanvas) parent.AddComponent<Canvas>().sortingOrder = 7;
        var fx = Node("Fx", parent);
        var sparkGo = Node("Spark", fx);
        sparkGo.AddComponent<ParticleSystem>();
        var spark = sparkGo.AddComponent<MeshRenderer>();
        var glow = Node("Glow", fx).AddComponent<MeshRenderer>();
        var offGo = Node("Off", fx);
        var off = offGo.AddComponent<MeshRenderer>();
        offGo.SetActive(false);
        // A common starting order of 3, different from every applied value, makes an untouched
        // renderer recognisable.
        foreach (var r in new Renderer[] { spark, glow, off }) r.sortingOrder = 3;

        CommonUtils.SetEffectSortingOrder(fx.transform, order);

        Assert.Equal(expected, spark.sortingOrder);
        Assert.Equal(expected, glow.sortingOrder);
        Assert.Equal(3, off.sortingOrder); // active ones only
    }

    // ---- screens closed and reopened ----------------------------------------------------------

    [Fact]
    public void ModelImagesOfAClosedScreenHideAndComeBackByUiid()
    {
        var removed = new List<string>();
        // Records which images drop their model, in the order in which it happens.
        ModelImage.Remove = (mi, d) => removed.Add(mi.name);
        var win = Node("Win", ui: true);
        ModelImage Img(string name, SceneObject parent)
        {
            var mi = Node(name, parent, ui: true).AddComponent<ModelImage>();
            // The model is a separate root object, so it is not part of the screen's own tree.
            mi.init(Vector3.zero, Vector3.zero, Vector3.one, "", Node(name + "Model"), false, false);
            return mi;
        }
        var hero = Img("Hero", win);
        var inItem = Img("InItem", Node("ItemButton", win, ui: true));
        var inClone = Img("InClone", Node("ItemButton(Clone)", win, ui: true));
        var deep = Img("Deep", Node("Inner", Node("ItemButton", win, ui: true), ui: true)); // not directly under an item
        var hiddenPanel = Node("Panel", win, ui: true);
        var inactive = Img("Inactive", hiddenPanel);
        hiddenPanel.SetActive(false);
        var gone = Img("Gone", win);
        // Clears what the setup may have recorded, so only removals caused by the hide are
        // compared.
        removed.Clear();

        CommonUtils.HideModelImageByClose(win, 7);
        // Images directly under a node named ItemButton or ItemButton(Clone) are left alone. Deep
        // has such a node only as its grandparent, so it is hidden like the others.
        Assert.Equal(new[] { false, true, true, false, false, false },
            new[] { hero, inItem, inClone, deep, inactive, gone }.Select(m => m.gameObject.activeSelf));
        // Inactive is missing here because its panel was already off, so switching off the image
        // itself changed nothing in the hierarchy.
        Assert.Equal(new[] { "Hero", "Deep", "Gone" }, removed);
        // Hero, Deep, Inactive and Gone are stored; the two item images are not.
        Assert.Equal(4, CommonUtils._closeModelImageList[7].Count);

        // Leaves a destroyed image in the stored list, which the reopening has to step over
        // without failing.
        EngineObject.Destroy(gone.gameObject);
        Runtime.Step(0.1f);
        CommonUtils.ShowModelImageByOpen(99); // never hidden: nothing
        Assert.False(hero.gameObject.activeSelf);
        CommonUtils.ShowModelImageByOpen(7);
        // Inactive gets its own flag back even though its panel stays off, which is why activeSelf
        // is checked.
        Assert.True(hero.gameObject.activeSelf && deep.gameObject.activeSelf && inactive.gameObject.activeSelf);
        Assert.False(CommonUtils._closeModelImageList.ContainsKey(7));

        // a screen without model images keeps whatever entry it had
        CommonUtils.HideModelImageByClose(win, 7);
        CommonUtils.HideModelImageByClose(Node("Empty", ui: true), 7);
        // Three rather than four, because Gone has been destroyed. The hide on the empty screen
        // used the same id and did not replace the entry.
        Assert.Equal(3, CommonUtils._closeModelImageList[7].Count);
    }

    [Fact]
    public void SetModelImageEnabledRunsTheHandlersOfActiveEnabledImagesOnly()
    {
        var log = new List<string>();
        // The static handlers are replaced by recorders; the third argument is logged too, so its
        // value is part of the expectation.
        ModelImage.AddModel = (mi, _, upd, _) => log.Add("add " + mi.name + " " + upd);
        ModelImage.Remove = (mi, d) => log.Add("remove " + mi.name);
        var win = Node("Win", ui: true);
        var on = Node("On", win, ui: true).AddComponent<ModelImage>();
        var off = Node("Off", win, ui: true).AddComponent<ModelImage>();
        var inactiveGo = Node("InactiveGo", win, ui: true);
        var inactive = inactiveGo.AddComponent<ModelImage>();
        // All three get a model, so they differ only in the state of the component and of its
        // object.
        foreach (var mi in new[] { on, off, inactive }) mi.model = Node(mi.name + "Model");
        off.enabled = false;
        inactiveGo.SetActive(false);
        log.Clear();

        CommonUtils.SetModelImageEnabled(win, false);
        Assert.Equal(new[] { "remove On" }, log);
        log.Clear();
        CommonUtils.SetModelImageEnabled(win, true);
        // On is reached a second time, so switching it off must leave it counting as active and
        // enabled.
        Assert.Equal(new[] { "add On False" }, log);
    }

    [Fact]
    public void LoopListsOfAClosedScreenStopScrollingUntilReopened()
    {
        var win = Node("Win", ui: true);
        (LoopListView list, ScrollView scroll) List(string name, SceneObject parent)
        {
            // The ScrollView and the LoopListView share one object, which is how the helper can
            // get from a list to the scroll it must stop.
            var go = Node(name, parent, ui: true);
            var sv = go.AddComponent<ScrollView>();
            return (go.AddComponent<LoopListView>(), sv);
        }
        var a = List("A", win);
        var b = List("B", win);
        var panel = Node("Panel", win, ui: true);
        var c = List("C", panel);
        // C is still collected: lists under an inactive panel are stopped and restored as well.
        panel.SetActive(false);
        b.scroll.enabled = false; // already off: not collected, so reopening leaves it off

        CommonUtils.HideLoopListByClose(win, 4);
        Assert.False(a.scroll.enabled || b.scroll.enabled || c.scroll.enabled);
        // Only A and C are stored, because B was not scrolling when the screen closed.
        Assert.Equal(2, CommonUtils._closeLoopList[4].Count);

        // An id without an entry leaves the lists of other screens stopped.
        CommonUtils.ShowLoopListByOpen(5);
        Assert.False(a.scroll.enabled);
        CommonUtils.ShowLoopListByOpen(4);
        Assert.True(a.scroll.enabled && c.scroll.enabled);
        Assert.False(b.scroll.enabled);
        Assert.False(CommonUtils._closeLoopList.ContainsKey(4));
        // The entry was used up by the first reopening, so a second one finds nothing and must not
        // fail.
        CommonUtils.ShowLoopListByOpen(4);
    }

    [Fact]
    public void BlackCoverImagesAreTrackedPerScreen()
    {
        var tex = new Texture2D(4, 4);
        Sprite Spr(string n) => new(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { name = n };
        var root = Node("Win", ui: true);
        ImagePro Img(string name, string? sprite, float alpha = 1f, SceneObject? parent = null)
        {
            // Without an explicit parent the image goes directly under the screen.
            var img = Node(name, parent ?? root, ui: true).AddComponent<ImagePro>();
            if (sprite != null) img.sprite = Spr(sprite);
            img.color = new Color(0, 0, 0, alpha);
            return img;
        }
        var b1 = Img("B1", "black");
        // The alpha limit lies between this image and the next: 0.01 still counts as visible,
        // 0.009 does not.
        var b2 = Img("B2", "black", 0.01f);
        Img("Faint", "black", 0.009f);
        Img("NoSprite", null);
        // Sprite names must match in full; a name that merely begins with "black" is not
        // collected.
        Img("Other", "blackish");
        var disabled = Img("Disabled", "black");
        disabled.enabled = false;
        var panel = Node("Panel", root, ui: true);
        Img("Inactive", "black002", 1f, panel);
        panel.SetActive(false);
        var c1 = Img("C1", "black002");

        CommonUtils.CheckIsHaveBlackByUiid(root, "black", "black002", 3);
        // Faint, NoSprite, Other and Disabled each fail one condition, which leaves B1 and B2 in
        // hierarchy order.
        Assert.Equal(new[] { b1, b2 }, CommonUtils._blackListList[3]);
        // The image under the inactive panel has the right sprite but is not collected, unlike the
        // lists in the scroll helper.
        Assert.Equal(new[] { c1 }, CommonUtils._black002ListList[3]);
        Assert.Equal(new[] { 3 }, CommonUtils.GetBlackListToUiid());
        Assert.Equal(new[] { 3 }, CommonUtils.GetBlack002ListToUiid());

        CommonUtils.ShowBlackByUiid(3, false);
        Assert.False(b1.gameObject.activeSelf || b2.gameObject.activeSelf);
        // The two sprite names have separate lists, so hiding one kind leaves the other showing.
        Assert.True(c1.gameObject.activeSelf);
        CommonUtils.ShowBlack002ByUiid(3, false);
        Assert.False(c1.gameObject.activeSelf);
        CommonUtils.ShowBlackByUiid(3, true);
        // The entry outlives hiding, so the same images can be shown again without another search.
        Assert.True(b1.gameObject.activeSelf && b2.gameObject.activeSelf);
        CommonUtils.ShowBlackByUiid(8, false); // no entry: nothing

        // found nothing this time: the entries stay; only the id's own clear removes them
        CommonUtils.CheckIsHaveBlackByUiid(Node("Empty", ui: true), "black", "black002", 3);
        Assert.Equal(2, CommonUtils._blackListList[3].Count);
        // Placed by hand to show that clearing the id also drops its stored scroll lists.
        CommonUtils._closeLoopList[3] = new List<ScrollView>();
        CommonUtils.ClearListByUid(3);
        Assert.Empty(CommonUtils.GetBlackListToUiid());
        Assert.Empty(CommonUtils.GetBlack002ListToUiid());
        Assert.False(CommonUtils._closeLoopList.ContainsKey(3));
        // Clearing an id that has no entries is allowed.
        CommonUtils.ClearListByUid(3);
    }

    // ---- other operations ----------------------------------------------------------------------

    [Theory]
    [InlineData("a-b-c", "-", "+", "a+b+c")]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("Abc", "a", "x", "Abc")] // ordinal
    [InlineData("abc", "", "x", "abc")] // an empty pattern changes nothing
    [InlineData("abc", "b", null, "ac")]
    [InlineData(null, "b", "x", "")]
    public void StringReplaceIsOrdinal(string? source, string pattern, string? repl, string expected) =>
        Assert.Equal(expected, CommonUtils.StringReplace(source, pattern, repl));

    /// <summary>
    /// Clips are tried in controller order and the first whose name ends with the text wins, with
    /// case respected. "idle" therefore gives 2 from role_idle, although a clip named exactly idle
    /// with length 3 comes later.
    /// </summary>
    [Theory]
    [InlineData("attack", 1.5f)]
    [InlineData("idle", 2f)] // "role_idle" is the first whose name ends with it
    [InlineData("role_idle", 2f)]
    [InlineData("Idle", 0f)]
    [InlineData("run", 0f)]
    public void AnimLengthIsTheFirstClipEndingWithTheName(string clip, float expected)
    {
        var anim = Node("Role").AddComponent<Animator>();
        anim.runtimeAnimatorController = new RuntimeAnimatorController
        {
            animationClips = new[] { new AnimationClip("role_idle") { length = 2f }, new AnimationClip("role_attack") { length = 1.5f }, new AnimationClip("idle") { length = 3f } },
        };
        Assert.Equal(expected, CommonUtils.GetAnimLength(anim, clip));
        // An animator without a controller gives 0, as does a null animator.
        Assert.Equal(0f, CommonUtils.GetAnimLength(Node("Bare").AddComponent<Animator>(), clip));
        Assert.Equal(0f, CommonUtils.GetAnimLength(null, clip));
    }

    [Fact]
    public void LayerBehavioursAndParticlesReachInactiveChildren()
    {
        using var w = new LuaWorld();
        var root = Node("Fx");
        var child = Node("Child", root);
        var deep = Node("Deep", child);
        // Deep is inactive through its parent, so everything checked on it shows that inactive
        // children are reached.
        child.SetActive(false);
        var ps1 = root.AddComponent<ParticleSystem>();
        var ps2 = deep.AddComponent<ParticleSystem>();
        // Without this the systems could be playing already, and isPlaying would prove nothing
        // about PlayParticle.
        ps1.playOnAwake = ps2.playOnAwake = false;
        var anim = deep.AddComponent<Animator>();
        var mr = deep.AddComponent<MeshRenderer>();
        w.State.SetGlobal("root", root);
        // Types are passed by their full name as Lua values. Asking for the base type Renderer
        // must also reach the MeshRenderer.
        w.Manager!.DoString("""
            CommonUtils.SetLayer(root, 5)
            CommonUtils.EnabledBehaviour(root, Engine.Animation.Animator, false)
            CommonUtils.EnabledBehaviour(root, Engine.Render.Renderer, false)
            CommonUtils.PlayParticle(root)
            """);
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.layer, child.layer, deep.layer });
        Assert.False(anim.enabled);
        Assert.False(mr.enabled);
        Assert.True(ps1.isPlaying && ps2.isPlaying);
    }

    [Fact]
    public void VersionsAndCrashReporterFacts()
    {
        // Config is static, so its values are kept here and put back in the finally block.
        var (v, t, p) = (Config.version, Config.targetVersion, Config.packageVersion);
        try
        {
            Config.version = "1.0.3";
            // An empty target version makes the current version fall back to Config.version; once
            // it is set, it takes precedence.
            Config.targetVersion = "";
            Config.packageVersion = "1.0.0";
            Assert.Equal("1.0.3", CommonUtils.GetCurVersion());
            Config.targetVersion = "1.0.9";
            Assert.Equal("1.0.9", CommonUtils.GetCurVersion());
            // The crash reporter has to report the same version as GetCurVersion, not the package
            // version.
            Assert.Equal("1.0.9", CrashReporter.AppVersion);
            Assert.Equal("1.0.0", CommonUtils.GetPackageVersion());
            CommonUtils.SetCrashReportUserId("role_42");
            Assert.Equal("role_42", CrashReporter.UserId);
        }
        finally { (Config.version, Config.targetVersion, Config.packageVersion) = (v, t, p); }
    }

    [Fact]
    public void CombineMeshKeepsEachMeshAsItsOwnSubMeshInItsOwnCoordinates()
    {
        // Each triangle begins at a different x, so a vertex of the combined mesh can be traced to
        // its source.
        Mesh Tri(float x) => new()
        {
            vertices = new[] { new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0), new Vector3(x, 1, 0) },
            uv = new[] { Vector2.zero, Vector2.right, Vector2.up },
            triangles = new[] { 0, 1, 2 },
        };
        var root = Node("Role");
        // The root is moved away from the origin so that a combination that applied its transform
        // would show up in the vertices.
        root.transform.position = new Vector3(10, 0, 0);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        var old = new Mesh();
        smr.sharedMesh = old;
        // A second renderer uses the same mesh, so destroying it during the combination would
        // break another model.
        Node("OtherModel").AddComponent<SkinnedMeshRenderer>().sharedMesh = old;
        var (m1, m2) = (Mat("Skin"), Mat("Cloth"));

        CommonUtils.CombineMesh(root, new object[] { Tri(0), Tri(5) }, new object[] { m1, m2 });
        // Destruction takes effect with a step; without it the check that the old mesh survived
        // would prove nothing.
        Runtime.Step(0.1f);

        var mesh = smr.sharedMesh!;
        Assert.NotSame(old, mesh);
        // An engine object converts to true while it exists and to false once it has been
        // destroyed.
        Assert.True(old); // not made here, and another model still shows it
        CommonUtils.CombineMesh(root, new object[] { Tri(0) }, new object[] { m1 });
        Runtime.Step(0.1f);
        Assert.False(mesh); // a mesh the helper combined goes when it is combined again
        Assert.True(old);
        CommonUtils.CombineMesh(root, new object[] { Tri(0), Tri(5) }, new object[] { m1, m2 });
        mesh = smr.sharedMesh!;
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        // The second part's indices are moved up by the three vertices of the first: 0, 1, 2
        // become 3, 4, 5.
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(1));
        // Vertex 3 is the first corner of Tri(5), still at x = 5 although the root stands at x =
        // 10.
        Assert.Equal(new Vector3(5, 0, 0), mesh.vertices[3]);
        Assert.Equal(new[] { m1, m2 }, smr.sharedMaterials);

        var fresh = Node("Fresh");
        CommonUtils.CombineMesh(fresh, new object[] { Tri(0) }, new object[] { m1 });
        // The object had no renderer, so the helper has to add one.
        Assert.Equal(3, fresh.GetComponent<SkinnedMeshRenderer>()!.sharedMesh!.vertexCount);
        // A wrong element type in either array is reported as an ArgumentException: a string
        // instead of a mesh here, a number instead of a material below.
        Assert.Throws<ArgumentException>(() => CommonUtils.CombineMesh(fresh, new object[] { "mesh" }, new object[] { m1 }));
        Assert.Throws<ArgumentException>(() => CommonUtils.CombineMesh(fresh, new object[] { Tri(0) }, new object[] { 1 }));
    }

    /// <summary>
    /// Runs once for each device that EffectDevices lists, since the check reads real pixels and
    /// the recording device set in the constructor is not enough.
    /// </summary>
    [Theory]
    [MemberData(nameof(Client.Tests.Effects.EffectDevices.All), MemberType = typeof(Client.Tests.Effects.EffectDevices))]
    public void CombinedModelDrawsEachPartWithItsOwnMaterial(string device) => Client.Tests.Effects.EffectDevices.On(device, () =>
    {
        // A unit square centred on cx. The quads at -1 and 1 cover x from -1.5 to -0.5 and from
        // 0.5 to 1.5, which leaves a gap one unit wide around the middle.
        Mesh Quad(float cx) => new()
        {
            vertices = new[] { new Vector3(cx - 0.5f, -0.5f, 0), new Vector3(cx - 0.5f, 0.5f, 0), new Vector3(cx + 0.5f, 0.5f, 0), new Vector3(cx + 0.5f, -0.5f, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var role = Node("Role");
        var red = new Material(Lit) { color = Color.red, renderQueue = 2000 };
        var green = new Material(Lit) { color = Color.green, renderQueue = 2000 };
        CommonUtils.CombineMesh(role, new object[] { Quad(-1f), Quad(1f) }, new object[] { red, green });
        var rt = new RenderTexture(64, 64, 24);
        var camGo = Node("Cam");
        camGo.transform.position = new Vector3(0, 0, -5);
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        cam.Render();
        // Columns 21 and 43 lie 11 pixels to either side of the middle and fall inside the red and
        // the green quad. Column 32 lies in the gap and shows the background, so neither part has
        // been stretched or moved over it.
        Assert.Equal(Color.red, rt.GetPixel(21, 32));
        Assert.Equal(Color.green, rt.GetPixel(43, 32));
        Assert.Equal(Color.black, rt.GetPixel(32, 32));
    });

    [Theory]
    [InlineData(false, "192.168.1.20/")]
    [InlineData(true, "fe80::1/")]
    public void IPAddressIsTheFirstOfTheFamilyWithASlash(bool v6, string expected)
    {
        // The list mixes families and has two IPv4 addresses, so both the filter and the choice of
        // the first match are tested.
        CommonUtils.HostAddresses = () => new[] { IPAddress.Parse("fe80::1"), IPAddress.Parse("192.168.1.20"), IPAddress.Parse("10.0.0.1") };
        Assert.Equal(expected, CommonUtils.GetIPAddress(v6));
        CommonUtils.HostAddresses = () => new[] { IPAddress.Parse("10.0.0.1") };
        // When the family is missing the result is empty, without the slash.
        Assert.Equal(v6 ? "" : "10.0.0.1/", CommonUtils.GetIPAddress(v6));
        // A failed lookup also gives an empty result instead of passing the exception on to the
        // caller.
        CommonUtils.HostAddresses = () => throw new System.Net.Sockets.SocketException();
        Assert.Equal("", CommonUtils.GetIPAddress(v6));
    }

    [Fact]
    public void ClearDirDeletesOnlyInsideTheApplicationStorage()
    {
        var res = PathManager.BaseInfoPath;
        var hot = PathManager.TempInfoPath;
        Directory.CreateDirectory(Path.Combine(res, "ui"));
        // A file in a subfolder makes sure that the deletion is recursive.
        File.WriteAllText(Path.Combine(res, "ui", "a.ab"), "x");
        Directory.CreateDirectory(hot);
        // Lies beside the test's storage folder in the temp directory and has a similar name, but
        // is not inside it.
        var outside = Path.Combine(Path.GetTempPath(), "commonutils-outside-" + Environment.ProcessId);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        try
        {
            CommonUtils.ClearHotResDir();
            Assert.False(Directory.Exists(res));
            Assert.False(Directory.Exists(hot));
            CommonUtils.ClearDir(outside); // a script's path that leaves the storage root is refused
            Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
            // A folder that does not exist and a null path are both accepted without an error.
            CommonUtils.ClearDir(Path.Combine(res, "missing"));
            CommonUtils.ClearDir(null);
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void SmallUtilitiesThroughTheScripts()
    {
        using var w = new LuaWorld();
        // Four values are returned in one statement, so a nil in the middle must keep its place as
        // null in the result.
        var r = w.State.DoString("""
            local u = CommonUtils()
            CommonUtils.Copy2Board("复制的文字")
            return CommonUtils.GetMonoSize(), CommonUtils.LoadAssetAtPath("a/b", Engine.SceneObject), CommonUtils.LoadAllAssetsAtPath("a"), u ~= nil
            """);
        Assert.Equal(new object?[] { "", null, null, true }, r);
        // The text copied by the script must arrive in the same clipboard that input fields read
        // from.
        Assert.Equal("复制的文字", InputField.ClipboardGetter());
    }
}
