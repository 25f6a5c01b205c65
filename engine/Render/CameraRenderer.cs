namespace Engine.Render;

/// <summary>A component on a camera's object that post-processes the camera's image.</summary>
public interface IImageEffect
{
    /// <summary>Reads the rendered <paramref name="source"/> and writes <paramref name="destination"/> (null: the screen).</summary>
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>A component on a camera's object told around each render of that camera.</summary>
public interface ICameraCallbacks
{
    void OnPreCull() { }
    void OnPreRender() { }
    void OnPostRender() { }
}

/// <summary>A component on a renderer's object told, per camera, just before that camera draws the renderer.</summary>
public interface IWillRenderObject
{
    void OnWillRenderObject();
}

/// <summary>
/// The 3D pass. Each frame, before the canvases, every enabled camera renders in depth order: callbacks,
/// clear, the visible renderers of its layers and the meshes queued for it submitted to the
/// <see cref="RenderDevice"/> (opaque queue, projectors over the opaque receivers, transparent queue),
/// then its image effects in component order. Cameras without a target texture render into the
/// frame's screen image, which is drawn under the UI once the cameras are done. The screen image is
/// shown blended by its alpha: where the cameras cleared to an opaque colour or drew an opaque surface it
/// covers the window, where they left alpha 0 (the default background's) the window's background shows.
/// </summary>
public static class CameraRenderer
{
    private static readonly HashSet<Camera> rendering = new(ReferenceEqualityComparer.Instance);
    private static bool screenDrawn;

    /// <summary>Cameras rendered this frame, in order (tests read it).</summary>
    public static List<string> LastFrameCameras { get; } = new();

#pragma warning disable CA2255 // the engine wires its own frame hooks when it loads
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Runtime.RenderScene += RenderAll;
        Runtime.WorldReset += () =>
        {
            rendering.Clear();
            screenDrawn = false;
            LastFrameCameras.Clear();
            Graphics.Reset();
            RenderTexture.ResetTemporaries();
            Shader.ResetAvailability();
        };
    }

    public static void RenderAll()
    {
        LastFrameCameras.Clear();
        screenDrawn = false;
        try
        {
            foreach (var cam in Camera.allCameras)
                if (cam.renderEveryFrame) Render(cam);
            if (screenDrawn) Present();
        }
        finally { Graphics.EndFrame(); }
    }

    public static void Render(Camera cam)
    {
        if (!cam || !rendering.Add(cam)) return;
        var previous = Camera.current;
        var previousScreen = Graphics.ScreenTarget;
        // Renders nest (a mirror's camera renders while this one collects): each takes its own lists.
        var lists = spareLists.Count > 0 ? spareLists.Pop() : new Lists();
        var temps = lists.temps;
        try
        {
            Camera.current = cam;
            LastFrameCameras.Add(cam.name);
            var hooks = cam.gameObject.GetComponents<ICameraCallbacks>();
            Camera.RaisePreCull(cam);
            foreach (var h in hooks) if (IsOn(h)) h.OnPreCull();

            var screen = Graphics.ScreenBuffer;
            var finalTarget = cam.targetTexture;
            var effects = lists.effects;
            foreach (var e in cam.gameObject.GetComponents<IImageEffect>()) if (IsOn(e)) effects.Add(e);
            // The screen image starts each frame empty, so a camera that clears only depth (or nothing) shows
            // the window's background where it draws nothing, not the previous frame. A camera drawing
            // straight to the screen that clears colour and depth itself makes this clear redundant.
            bool clearsAll = cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            if (finalTarget == null && !screenDrawn && !(effects.Count == 0 && clearsAll)) screen.Clear(true, true, Color.clear);
            RenderTexture image;
            if (effects.Count > 0)
            {
                image = RenderTexture.GetTemporary(cam.pixelWidth, cam.pixelHeight, 24, finalTarget?.format ?? RenderTextureFormat.ARGB32);
                temps.Add(image);
            }
            else image = finalTarget ?? screen;

            Clear(cam, image);
            Camera.RaisePreRender(cam);
            foreach (var h in hooks) if (IsOn(h)) h.OnPreRender();

            var drawn = lists.drawn;
            foreach (var r in Renderer.CollectVisible())
            {
                if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                foreach (var w in r.gameObject.GetComponents<IWillRenderObject>()) if (IsOn(w)) w.OnWillRenderObject();
                drawn.Add(r);
            }
            var queued = lists.queued;
            foreach (var q in Graphics.Queued)
                if ((q.camera == null || ReferenceEquals(q.camera, cam)) && (cam.cullingMask & (1 << q.layer)) != 0) queued.Add(q);
            try { DrawQueues(cam, image, drawn, queued, Projector.CollectFor(cam), lists); }
            finally { RenderDevice.Current.Flush(); }
            PublishDepth(cam, image);

            if (effects.Count > 0)
            {
                Graphics.ScreenTarget = finalTarget == null ? screen : null;
                var src = image;
                for (int i = 0; i < effects.Count; i++)
                {
                    bool last = i == effects.Count - 1;
                    RenderTexture? dst = last ? finalTarget : RenderTexture.GetTemporary(image.width, image.height, 0, image.format);
                    if (dst != null && !last) temps.Add(dst);
                    effects[i].OnRenderImage(src, dst);
                    if (!last) src = dst!;
                }
            }
            if (finalTarget == null) screenDrawn = true;

            foreach (var h in hooks) if (IsOn(h)) h.OnPostRender();
            Camera.RaisePostRender(cam);
        }
        catch (Exception e) { Log.Error($"camera {cam.name} failed to render: {e}"); }
        finally
        {
            foreach (var t in temps) RenderTexture.ReleaseTemporary(t);
            lists.Clear();
            spareLists.Push(lists);
            Graphics.ScreenTarget = previousScreen;
            Camera.current = previous;
            rendering.Remove(cam);
        }
    }

    private sealed class Lists
    {
        public readonly List<RenderTexture> temps = new();
        public readonly List<IImageEffect> effects = new();
        public readonly List<Renderer> drawn = new();
        public readonly List<Graphics.QueuedMesh> queued = new();
        public readonly List<Item> items = new();
        public readonly List<int> opaque = new(), transparent = new();
        public void Clear() { temps.Clear(); effects.Clear(); drawn.Clear(); queued.Clear(); items.Clear(); opaque.Clear(); transparent.Clear(); }
    }

    private static readonly Stack<Lists> spareLists = new();

    /// <summary>One surface of the camera's queues: a mesh (or one sub-mesh) with the material and shader that draw it.</summary>
    internal readonly struct Item
    {
        public readonly Mesh mesh;
        public readonly Matrix4x4 model;
        public readonly Material material;
        public readonly Shader shader;
        public readonly Renderer? renderer;
        public readonly float distance;
        public readonly int firstIndex, indexCount, layer;
        /// <summary>The skin matrices when <see cref="mesh"/> is a bind pose the GPU poses; null otherwise.</summary>
        public readonly Matrix4x4[]? skin;
        public Item(Mesh mesh, Matrix4x4 model, Material material, Shader shader, Renderer? renderer, float distance, int layer, int firstIndex, int indexCount, Matrix4x4[]? skin = null)
        {
            this.mesh = mesh; this.model = model; this.material = material; this.shader = shader; this.renderer = renderer;
            this.distance = distance; this.layer = layer; this.firstIndex = firstIndex; this.indexCount = indexCount; this.skin = skin;
        }
    }

    /// <summary>The shader a camera draws a material with: its own, or the replacement when the material's shader carries the tag (every one for an empty tag).</summary>
    private static Shader? Pick(Camera cam, Material mat)
    {
        if (cam.replacementShader is not { } rep) return mat.shader;
        if (cam.replacementTag.Length > 0 && mat.shader.GetTag(cam.replacementTag).Length == 0) return null;
        return rep;
    }

    /// <summary>Whether a material on this shader draws in the transparent queue (by its code).</summary>
    private static bool IsTransparent(Shader shader, Material mat) =>
        ShaderLibrary.For(shader).Transparent(mat);

    /// <summary>
    /// Opaque surfaces by render queue then nearest first; each projector over the opaque receivers it does
    /// not ignore; transparent surfaces by render queue then farthest first, blended. Equal keys keep the
    /// order they were collected in.
    /// </summary>
    private static void DrawQueues(Camera cam, RenderTexture image, List<Renderer> renderers, List<Graphics.QueuedMesh> queued, List<Projector>? projectors, Lists lists)
    {
        var items = lists.items;
        var eye = cam.transform.position;
        var gpu = RenderDevice.Current;
        foreach (var r in renderers)
        {
            var mat = r.sharedMaterial;
            Matrix4x4[]? skin = null;
            Mesh? mesh;
            // A skinned mesh goes as its bind pose with its bones' matrices where the device poses it in the
            // vertex shader; otherwise (and for shaders with a vertex stage of their own) as this frame's
            // pose made on the CPU.
            if (r is SkinnedMeshRenderer smr && smr.IsSkinned && gpu.SkinsOnGpu && mat != null && Pick(cam, mat) is { } ss
                && UsesSurfaceVertex(ShaderLibrary.For(ss)) && smr.sharedMesh!.bindposes.Length <= RenderDevice.MaxGpuBones)
            {
                mesh = smr.sharedMesh;
                skin = new Matrix4x4[mesh!.bindposes.Length];
                smr.GetSkinMatrices(skin);
            }
            else mesh = r.DrawnMesh;
            if (mesh == null || mat == null || mesh.triangles.Length == 0) continue;
            var m = r.DrawMatrix;
            float dist = (m.MultiplyPoint3x4(Vector3.zero) - eye).sqrMagnitude;
            if (mesh.subMeshCount > 1)
            {
                // A combined mesh: each sub-mesh with its own material (the last one repeats for extra sub-meshes).
                var mats = r.sharedMaterials;
                for (int sm = 0; sm < mesh.subMeshCount; sm++)
                {
                    var smMat = mats.Length == 0 ? null : mats[Math.Min(sm, mats.Length - 1)];
                    if (smMat == null || Pick(cam, smMat) is not { } smShader) continue;
                    mesh.GetSubMeshRange(sm, out int start, out int count);
                    items.Add(new Item(mesh, m, smMat, smShader, r, dist, r.gameObject.layer, start, count,
                        skin != null && UsesSurfaceVertex(ShaderLibrary.For(smShader)) ? skin : null));
                }
                continue;
            }
            if (Pick(cam, mat) is not { } shader) continue;
            items.Add(new Item(mesh, m, mat, shader, r, dist, r.gameObject.layer, 0, -1, skin));
        }
        foreach (var q in queued)
        {
            if (Pick(cam, q.material) is not { } shader) continue;
            items.Add(new Item(q.mesh, q.matrix, q.material, shader, null, (q.matrix.MultiplyPoint3x4(Vector3.zero) - eye).sqrMagnitude, q.layer, 0, -1));
        }
        var opaque = lists.opaque;
        var transparent = lists.transparent;
        for (int i = 0; i < items.Count; i++)
            (IsTransparent(items[i].shader, items[i].material) ? transparent : opaque).Add(i);
        opaque.Sort((a, b) =>
        {
            int c = items[a].material.renderQueue.CompareTo(items[b].material.renderQueue);
            if (c == 0) c = items[a].distance.CompareTo(items[b].distance);
            return c != 0 ? c : a.CompareTo(b);
        });
        transparent.Sort((a, b) =>
        {
            int c = items[a].material.renderQueue.CompareTo(items[b].material.renderQueue);
            if (c == 0) c = items[b].distance.CompareTo(items[a].distance);
            return c != 0 ? c : a.CompareTo(b);
        });

        var device = RenderDevice.Current;
        var d = new MeshDraw
        {
            target = image,
            view = cam.worldToCameraMatrix,
            projection = cam.projectionMatrix,
            invertCulling = GL.invertCulling,
            cameraPosition = eye,
            clipPlanes = new Vector4(cam.nearClipPlane, cam.farClipPlane, 1f / cam.farClipPlane, cam.orthographic ? 1f : 0f),
            camera = cam,
        };
        foreach (int i in opaque) Submit(device, ref d, items[i], false);
        if (projectors != null)
            foreach (var p in projectors)
            {
                if (p.material is not { IsAlive: true } pm) continue;
                var code = ShaderLibrary.Get(pm.shader.name) ?? ShaderLibrary.Projector;
                d.projector = p;
                d.projectorMatrix = p.ViewProjection;
                d.material = pm;
                d.shader = pm.shader;
                foreach (int i in opaque)
                {
                    var it = items[i];
                    if ((p.ignoreLayers & (1 << it.layer)) != 0) continue;
                    d.mesh = it.mesh; d.model = it.model; d.firstIndex = it.firstIndex; d.indexCount = it.indexCount;
                    d.renderer = it.renderer; d.layer = it.layer;
                    SetSkin(ref d, it, code);
                    for (int k = 0; k < code.Passes.Count; k++)
                    {
                        var pass = code.Passes[k];
                        d.pass = k;
                        // Projections darken what they fall on unless the pass blends otherwise; they lie on the
                        // receiver's own depth and leave it as it is.
                        d.blend = pass.Blend == BlendState.Off ? BlendState.Multiply : pass.Blend;
                        d.cull = pass.Cull;
                        d.zTest = pass.ZTest == DepthTest.Equal ? DepthTest.Equal : DepthTest.LessEqual;
                        d.zWrite = false;
                        device.Draw(d);
                    }
                }
            }
        d.projector = null;
        d.projectorMatrix = default;
        foreach (int i in transparent) Submit(device, ref d, items[i], true);
        d.skin = null;
    }

    /// <summary>Whether every pass of the code runs the standard surface vertex shader, the one that skins.</summary>
    private static bool UsesSurfaceVertex(ShaderCode code)
    {
        foreach (var pass in code.Passes) if (!ReferenceEquals(pass.Vertex, ShaderLibrary.SurfaceVertex) && pass.Vertex != ShaderLibrary.SurfaceVertex) return false;
        return code.Passes.Count > 0;
    }

    /// <summary>
    /// The skin of a bind-pose item for a draw through <paramref name="code"/>; a pass with its own vertex
    /// stage gets the pose made on the CPU instead, so what it draws lies where the surface is.
    /// </summary>
    private static void SetSkin(ref MeshDraw d, in Item it, ShaderCode code)
    {
        d.skin = it.skin;
        d.skinCount = it.skin?.Length ?? 0;
        if (it.skin != null && !UsesSurfaceVertex(code) && it.renderer is SkinnedMeshRenderer smr && smr.DrawnMesh is { } posed)
        {
            d.mesh = posed;
            d.skin = null;
            d.skinCount = 0;
        }
    }

    private static void Submit(RenderDevice device, ref MeshDraw d, in Item it, bool transparent)
    {
        var code = ShaderLibrary.For(it.shader);
        d.mesh = it.mesh; d.model = it.model; d.firstIndex = it.firstIndex; d.indexCount = it.indexCount;
        d.material = it.material; d.shader = it.shader; d.renderer = it.renderer; d.layer = it.layer;
        SetSkin(ref d, it, code);
        for (int k = 0; k < code.Passes.Count; k++)
        {
            var pass = code.Passes[k];
            d.pass = k;
            d.cull = pass.Cull;
            d.zTest = pass.ZTest;
            // The transparent queue blends by alpha and keeps the depth of the opaque surfaces when the pass
            // itself leaves blending off.
            if (transparent && pass.Blend == BlendState.Off) { d.blend = BlendState.Alpha; d.zWrite = false; }
            else { d.blend = pass.Blend; d.zWrite = pass.ZWrite; }
            device.Draw(d);
        }
    }

    /// <summary>The global texture that holds the depth of the camera being rendered (raw depth in r, 0 near).</summary>
    public const string DepthTextureName = "_CameraDepthTexture";

    /// <summary>
    /// A camera asked for depth (or depth and normals) hands its target's own depth texture to the shaders of
    /// its image effects as <see cref="DepthTextureName"/>; the effects draw into other targets, never this one.
    /// </summary>
    private static void PublishDepth(Camera cam, RenderTexture image)
    {
        bool wants = (cam.depthTextureMode & (DepthTextureMode.Depth | DepthTextureMode.DepthNormals)) != 0;
        // No stale depth of another camera: effects of this one see none.
        Shader.SetGlobalTexture(DepthTextureName, wants ? image.depthTexture : null);
    }

    private static bool IsOn(object o) => o is not Behaviour b || b.isActiveAndEnabled;

    private static void Clear(Camera cam, RenderTexture image)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                image.Clear(true, true, cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                image.Clear(true, false, default);
                break;
        }
    }

    /// <summary>Draws the frame's screen image under the UI: one full-screen quad.</summary>
    private static void Present() => RenderDevice.Current.Present(Graphics.ScreenBuffer);
}
