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
/// clear, the visible renderers of its layers and the meshes queued for it rasterised (<see cref="Rasterizer"/>),
/// projectors, then its image effects in component order. Cameras without a target texture render into the
/// frame's screen image, which is drawn under the UI once the cameras are done. The screen image is
/// shown blended by its alpha: where the cameras cleared to an opaque colour or drew an opaque surface it
/// covers the window, where they left alpha 0 (the default background's) the window's background shows.
/// </summary>
public static class CameraRenderer
{
    private static readonly HashSet<Camera> rendering = new(ReferenceEqualityComparer.Instance);
    private static bool screenDrawn;
    private static readonly DrawList presentList = new();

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
            Rasterizer.Draw(cam, image, drawn, queued, Projector.CollectFor(cam));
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
            else finalTarget.MarkChanged();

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
        public void Clear() { temps.Clear(); effects.Clear(); drawn.Clear(); queued.Clear(); }
    }

    private static readonly Stack<Lists> spareLists = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, RenderTexture> depthTextures = new();

    /// <summary>The global texture that holds the depth of the camera being rendered (raw depth in r, 0 near).</summary>
    public const string DepthTextureName = "_CameraDepthTexture";

    /// <summary>
    /// A camera asked for depth (or depth and normals) hands its depth buffer to the shaders of its image
    /// effects as <see cref="DepthTextureName"/>, one single-channel texture per camera.
    /// </summary>
    private static void PublishDepth(Camera cam, RenderTexture image)
    {
        if ((cam.depthTextureMode & (DepthTextureMode.Depth | DepthTextureMode.DepthNormals)) == 0 || image.Depth is not { } depth)
        {
            // No stale depth of another camera: effects of this one see none.
            Shader.SetGlobalTexture(DepthTextureName, null);
            return;
        }
        if (!depthTextures.TryGetValue(cam, out var tex) || tex.width != image.width || tex.height != image.height)
        {
            tex = new RenderTexture(image.width, image.height, 0, RenderTextureFormat.RHalf) { name = "CameraDepthTexture", filterMode = FilterMode.Point };
            depthTextures.AddOrUpdate(cam, tex);
        }
        var px = tex.Pixels;
        if (px.Length < RenderTexture.ParallelPixels)
            for (int i = 0; i < px.Length; i++) { float d = depth[i]; px[i] = new Color(d, d, d, 1f); }
        else
        {
            const int band = 64 * 1024;
            Parallel.For(0, (px.Length + band - 1) / band, b =>
            {
                for (int i = b * band, end = Math.Min(px.Length, i + band); i < end; i++) { float d = depth[i]; px[i] = new Color(d, d, d, 1f); }
            });
        }
        tex.MarkChanged();
        Shader.SetGlobalTexture(DepthTextureName, tex);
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
    private static void Present()
    {
        var screen = Graphics.ScreenBuffer;
        screen.MarkChanged();
        presentList.Clear();
        presentList.viewProjection = Matrix4x4.identity;
        int b = presentList.ReserveVertices(4);
        var white = new Color32(255, 255, 255, 255);
        presentList.VertexAt(b) = new DrawVertex(new Vector3(-1, 1, 0), new Vector2(0, 1), white);
        presentList.VertexAt(b + 1) = new DrawVertex(new Vector3(1, 1, 0), new Vector2(1, 1), white);
        presentList.VertexAt(b + 2) = new DrawVertex(new Vector3(1, -1, 0), new Vector2(1, 0), white);
        presentList.VertexAt(b + 3) = new DrawVertex(new Vector3(-1, -1, 0), new Vector2(0, 0), white);
        presentList.AddIndices(new[] { 0, 1, 2, 0, 2, 3 }, b, screen, null, null);
        RenderDevice.Current.Submit(presentList);
    }
}
