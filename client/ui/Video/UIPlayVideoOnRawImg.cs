using Engine;
using Engine.Platform;
using Engine.Render;
using Engine.UI;
using Engine.Video;
using LuaFramework;

/// <summary>
/// Plays a packaged clip on the raw image of its object, stretched over the parent. While it plays,
/// the game's sound is paused; in the clip's last tenth of a second the component stops, switches its
/// object off, resumes the sound and (without a switch time) asks the scripts to close the panel.
/// A clip that cannot be played (missing, damaged, no decoder) ends the same way at once, so neither
/// the loading view nor the paused sound is left waiting for a picture that never comes.
/// </summary>
[ScriptExport]
public class UIPlayVideoOnRawImg : Behaviour
{
    public const string CloseLoadingFunction = "LoadingCtrl.CloseUI";
    public const string ClosePanelFunction = "UIPlayVideoPanel.Close";

    [ScriptHidden] public RawImage? rimg_VideoRaw;
    [ScriptHidden] public VideoPlayer? vp_Player;
    [ScriptHidden] public double clipLength;
    [ScriptHidden] public float startPlayTime;
    [ScriptHidden] public SceneObject? transformBG;
    [ScriptHidden] public Transform? transformUIAlert;
    [ScriptHidden] public RectTransform? rectTransfrom;
    [ScriptHidden] public string playingVideoName = "";
    [ScriptHidden] public int videoSwitchTime;
    [ScriptHidden] public Action? videoSwithAction;
    [ScriptHidden] public RenderTexture? rt;
    [ScriptHidden] public Color colorZero = new(0f, 0f, 0f, 0f);

    // Without a backdrop there is nothing to re-activate, so the loading view is closed once per clip this way.
    private bool loadingClosed;

    protected override void Start()
    {
        rimg_VideoRaw = GetComponent<RawImage>();
        vp_Player = GetComponent<VideoPlayer>();
        rectTransfrom = transform as RectTransform;
        transformBG = transform.parent?.Find("bg")?.gameObject;
        if (vp_Player != null) vp_Player.errorReceived += OnPlayerError;
    }

    protected override void OnDestroy()
    {
        if (vp_Player != null) vp_Player.errorReceived -= OnPlayerError;
    }

    private void OnPlayerError(VideoPlayer player, string why)
    {
        if (!ReferenceEquals(player, vp_Player)) return;
        int switchTime = videoSwitchTime;
        var switchAction = videoSwithAction;
        if (transformBG != null ? !transformBG.activeSelf : !loadingClosed)
        {
            transformBG?.SetActive(true);
            loadingClosed = true;
            Util.CallMethod(CloseLoadingFunction);
        }
        StopPlayingVideo();
        if (switchTime == 0) Util.CallMethod(ClosePanelFunction);
        else switchAction?.Invoke();
    }

    /// <summary>Queues the clip streaming-assets/Video/{clipName}.mp4 to start next frame; an empty name changes nothing.</summary>
    public void StartPlayingVideo(string? clipName, int switchTime, Action? switchAction)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        var root = Application.streamingPath;
        if (PathGuard.Combine(root, "Video/" + clipName + ".mp4", "video clip") is not { } full) return;
        playingVideoName = full;
        videoSwitchTime = switchTime;
        videoSwithAction = switchAction;
    }

    protected override void Update()
    {
        var player = vp_Player;
        if (player != null && !string.IsNullOrEmpty(playingVideoName))
        {
            player.url = playingVideoName;
            if (rectTransfrom != null)
            {
                rectTransfrom.anchorMin = Vector2.zero;
                rectTransfrom.anchorMax = Vector2.one;
                rectTransfrom.pivot = new Vector2(0.5f, 0.5f);
                rectTransfrom.sizeDelta = Vector2.zero;
                rectTransfrom.localPosition = Vector3.zero;
                rectTransfrom.localScale = Vector3.one;
            }
            playingVideoName = "";
            loadingClosed = false;
            var audio = AudioManager.Instance;
            audio.validPlayingVideo = true;
            audio.PauseAllSound();
            transformBG?.SetActive(false);
            if (rimg_VideoRaw != null) rimg_VideoRaw.color = colorZero;
        }
        if (player == null) return;
        if (!player.isPlaying) player.Play();
        if (player.isPrepared && (transformBG != null ? !transformBG.activeSelf : !loadingClosed))
        {
            transformBG?.SetActive(true);
            loadingClosed = true;
            Util.CallMethod(CloseLoadingFunction);
        }

        var tex = player.texture;
        if (tex == null) return;
        if (clipLength == 0 && player.length > 0)
        {
            clipLength = player.length;
            startPlayTime = Time.time;
        }
        if (clipLength <= 0) return;

        double t = player.time;
        if (t <= clipLength - 0.1f)
        {
            if (videoSwitchTime > 0 && t > videoSwitchTime) videoSwithAction?.Invoke();
            if (rimg_VideoRaw != null)
            {
                rimg_VideoRaw.texture = tex;
                if (rimg_VideoRaw.color != Color.white) rimg_VideoRaw.color = Color.white;
            }
        }
        else
        {
            StopPlayingVideo();
            if (videoSwitchTime == 0) Util.CallMethod(ClosePanelFunction);
        }
    }

    /// <summary>Stops the clip, frees its texture, hides and switches off the object and resumes the sound.</summary>
    public void StopPlayingVideo()
    {
        var shown = vp_Player?.texture;
        vp_Player?.Stop();
        if (rimg_VideoRaw != null && rimg_VideoRaw.texture is RenderTexture r)
        {
            rt = r;
            r.Release();
            EngineObject.Destroy(r);
            rimg_VideoRaw.texture = null;
        }
        // The player's own picture goes with the clip; the image must not keep the last frame alive.
        if (rimg_VideoRaw != null && shown != null && ReferenceEquals(rimg_VideoRaw.texture, shown)) rimg_VideoRaw.texture = null;
        clipLength = 0;
        startPlayTime = 0;
        playingVideoName = "";
        if (rimg_VideoRaw != null) rimg_VideoRaw.color = colorZero;
        gameObject.SetActive(false);
        var audio = AudioManager.Instance;
        audio.validPlayingVideo = false;
        audio.ResumeAllSound();
    }
}
