/*
 * Tweens UI objects with clips that are driven by a running clock. UIAnimeArray.init starts a run:
 * it has each clip find its target and take its start pose, then joins UIAnimeManager. Each Update
 * adds scaled time and passes the total to every clip's UpTime, which works out the pose from that
 * total, not from the previous pose. Once no clip is still running, EndAnime leaves the manager
 * and invokes the end action. A clip can also run alone through _Play after its init.
 */
using Engine;
using Engine.Animation;
using Engine.UI;

namespace VX.UI;

/// <summary>One tween of one property of one object: alpha, position, rotation, scale, rect size or visibility.</summary>
[ScriptExport]
public class UIAnimeClip
{
    public enum AnimeType { alpha = 0, move = 1, rotate = 2, scale = 3, hide = 4, rect = 5 }
    public enum LoopType { non = 0, replay = 1, toback = 2 }
    /// <summary>The editor's labels of AnimeType, in the same order.</summary>
    public enum AnimeTypeCN { 透明度 = 0, 移动 = 1, 旋转 = 2, 缩放 = 3, 隐藏 = 4, 尺寸修改 = 5 }
    /// <summary>The editor's labels of LoopType, in the same order.</summary>
    public enum LoopTypeCN { 不循环 = 0, 重新播放 = 1, 反复循环 = 2 }

    public string? animeName;
    public AnimeType animeType = AnimeType.alpha;
    public LoopType loopType = LoopType.non;
    /// <summary>Ease in and out: keys (0, 0) and (1, 1) with flat tangents, 3t² − 2t³ between them.</summary>
    public AnimationCurve curve = new(new Keyframe(0, 0), new Keyframe(1, 1));
    public float duration = 1f;
    public Vector3 startVec = Vector3.zero;
    public Vector3 endVec = Vector3.one;
    public Vector3 randomMax = Vector3.zero;
    public Vector3 randomMin = Vector3.zero;
    public float startValue;
    public float endValue = 1f;
    /// <summary>
    /// Counted on the clock given to UpTime, so in an array with playSpeed 2 a delay of 1 is over
    /// after half a second.
    /// </summary>
    public float delyTime;
    public bool isEnd;
    public bool isAdd;
    public string nameTargetChild = "";
    public bool isAlter;
    public bool isAnchor;
    public bool isAutoStop = true;
    /// <summary>
    /// The target's value at init plus startVec, the base of isAdd clips: with x at 100, startVec.x
    /// 20 and endVec.x 50 the tween runs from 120 to 170.
    /// </summary>
    public Vector3 orgPoint;
    public CanvasGroup? canvasGroup;
    public Transform? transform;
    public SceneObject? gameObject;
    public bool isPlay;
    public int times;
    public float m_duration;
    public Vector3 nowRandom;
    public RectTransform? rect;

    public void init(SceneObject? obj)
    {
        if (obj == null || !obj) return;
        var target = obj.transform;
        if (!string.IsNullOrEmpty(nameTargetChild))
        {
            var child = obj.transform.Find(nameTargetChild);
            // The clip stays as it was. One that never had a target ends at its first UpTime, so
            // it does not hold up its array.
            if (child == null)
            {
                Log.Error("找不到UI动画目标节点:" + nameTargetChild + "  父物体节点为 : " + obj.name);
                return;
            }
            target = child;
        }
        transform = target;
        gameObject = target.gameObject;
        rect = target as RectTransform;
        orgPoint = Vector3.zero;
        nowRandom = Vector3.zero;
        // Drawn once per init, not per frame, or the target would jitter. Two zero vectors mean no
        // offset, and z stays 0.
        if (randomMax != Vector3.zero || randomMin != Vector3.zero)
            nowRandom = new Vector3(Rand(randomMin.x, randomMax.x), Rand(randomMin.y, randomMax.y), 0);
        switch (animeType)
        {
            case AnimeType.alpha:
                // A copy shares its source's cached group; a group of another object would fade the
                // wrong element, so the cached one is kept only when it sits on this target.
                if (canvasGroup == null || !canvasGroup || canvasGroup.gameObject != gameObject)
                    canvasGroup = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
                canvasGroup.alpha = startValue;
                gameObject.SetActive(true);
                break;
            case AnimeType.hide:
                gameObject.SetActive(true);
                break;
            case AnimeType.move:
                if (isAnchor && rect != null)
                {
                    var ap = rect.anchoredPosition;
                    orgPoint = new Vector3(ap.x + startVec.x, ap.y + startVec.y, 0);
                    rect.anchoredPosition = isAdd ? new Vector2(orgPoint.x, orgPoint.y) : new Vector2(startVec.x, startVec.y);
                }
                else
                {
                    orgPoint = target.localPosition + startVec;
                    target.localPosition = isAdd ? orgPoint : startVec;
                }
                break;
            case AnimeType.rotate:
                orgPoint = target.localEulerAngles + startVec;
                target.localEulerAngles = isAdd ? orgPoint : startVec;
                break;
            case AnimeType.scale:
                orgPoint = target.localScale + startVec;
                target.localScale = isAdd ? orgPoint : startVec;
                break;
            case AnimeType.rect:
                if (rect != null)
                {
                    var r = rect.rect;
                    orgPoint = new Vector3(r.width + startVec.x, r.height + startVec.y, startVec.z);
                    UIUtil.SetRectTransformSize(rect, isAdd ? new Vector2(orgPoint.x, orgPoint.y) : new Vector2(startVec.x, startVec.y));
                }
                break;
        }
        isEnd = false;
        times = 0;
        m_duration = duration;
    }

    private static float Rand(float a, float b) => a + (float)System.Random.Shared.NextDouble() * (b - a);

    public void UpTime(float time)
    {
        if (gameObject == null || !gameObject) { isEnd = true; return; }
        // A target that is hidden, itself or through a parent, jumps to its end pose and the clip
        // ends; with isAutoStop off the clip runs on unseen. A hide clip ends here too, one call
        // after switching its object off.
        if (!gameObject.activeInHierarchy && isAutoStop) { ToEnd(); isEnd = true; return; }
        if (time <= 0.001f || isEnd || time < delyTime) return;
        // A zero duration finishes at once instead of dividing by zero.
        float a = duration > 0 ? curve.Evaluate((time - delyTime) / duration - times) : 1f;
        Vector3 from = startVec + nowRandom, to = endVec + nowRandom;
        float fromValue = startValue, toValue = endValue;
        // Odd passes swap the ends, so the curve can start again at 0 from where the last pass
        // stopped.
        if (loopType == LoopType.toback && times % 2 == 1) { from = endVec; to = startVec; fromValue = endValue; toValue = startValue; }
        if (isAdd) { from = orgPoint; to = orgPoint + endVec; }
        // Only move uses the unclamped value: a curve that reaches 1.2 carries a move from 0 to
        // 100 as far as 120, while the other tweens stop at their end value.
        float ac = Mathf.Clamp01(a);
        switch (animeType)
        {
            case AnimeType.alpha: if (canvasGroup != null && canvasGroup) canvasGroup.alpha = Mathf.Lerp(fromValue, toValue, ac); break;
            case AnimeType.move:
                var p = Vector3.LerpUnclamped(from, to, a);
                if (isAnchor && rect != null) rect.anchoredPosition = new Vector2(p.x, p.y); else transform!.localPosition = p;
                break;
            // Angles are blended as plain numbers: 0 to 350 passes through 175 instead of taking
            // the short way round.
            case AnimeType.rotate: transform!.localEulerAngles = Vector3.Lerp(from, to, ac); break;
            case AnimeType.scale: transform!.localScale = Vector3.Lerp(from, to, ac); break;
            case AnimeType.rect:
                if (rect != null) { var s = Vector3.Lerp(from, to, ac); UIUtil.SetRectTransformSize(rect, new Vector2(s.x, s.y)); }
                break;
        }
        // Tested after the pose is written, so the last call of a pass still shows. With duration
        // 2 and delyTime 1, pass 0 ends at time 3 and pass 1 at 5; at time 4 the progress is 3 / 2
        // − 1 = 0.5. One call counts at most one pass.
        if (time - delyTime >= duration * (times + 1))
        {
            if (animeType == AnimeType.hide) gameObject.SetActive(false);
            if (loopType != LoopType.non || animeType == AnimeType.hide) times++;
            else { isEnd = true; isPlay = false; }
        }
    }

    /// <summary>
    /// Writes the end pose, whichever way a toback clip was heading, and leaves setting isEnd to
    /// the caller.
    /// </summary>
    public void ToEnd()
    {
        var v = isAdd ? endVec + orgPoint : endVec;
        switch (animeType)
        {
            case AnimeType.alpha: if (canvasGroup != null && canvasGroup) canvasGroup.alpha = endValue; break;
            case AnimeType.move:
                if (transform == null) break;
                if (isAnchor && rect != null) rect.anchoredPosition = new Vector2(v.x, v.y); else transform.localPosition = v;
                break;
            case AnimeType.rotate: if (transform != null) transform.localEulerAngles = v; break;
            case AnimeType.scale: if (transform != null) transform.localScale = v; break;
            case AnimeType.rect: if (rect != null) UIUtil.SetRectTransformSize(rect, new Vector2(v.x, v.y)); break;
        }
    }

    /// <summary>
    /// Also clears isEnd and orgPoint on this clip, so copy it before its run, not during it. The
    /// clone is shallow and points at the same target until its own init.
    /// </summary>
    public UIAnimeClip Copy()
    {
        isEnd = false;
        orgPoint = Vector3.zero;
        return (UIAnimeClip)MemberwiseClone();
    }

    public void Play(Component host) { }

    /// <summary>Advances the clip at the end of every frame until it ends, on its own clock.</summary>
    public System.Collections.IEnumerator _Play()
    {
        float clock = 0f;
        while (!isEnd)
        {
            yield return WaitForEndOfFrame.Instance;
            clock += Time.deltaTime;
            UpTime(clock);
        }
    }
}

/// <summary>Clips that share one clock and one end action.</summary>
[ScriptExport]
public class UIAnimeArray
{
    public SceneObject? gameObject;
    public UIAnimeClip?[] options = Array.Empty<UIAnimeClip?>();
    public string animeName = "T1";
    public float playSpeed = 1f;
    public Action? action;
    public float time;
    public bool isAllEnd;

    public void InitArray(SceneObject _gameObject, float _playSpeed)
    {
        gameObject = _gameObject;
        playSpeed = _playSpeed;
    }

    /// <summary>
    /// Fills slot 0 only. A clip whose animeName matches the one there is ignored, even if its
    /// settings differ. Without needCopy the run changes the caller's own clip.
    /// </summary>
    public void SetAnime(UIAnimeClip clip, bool needCopy)
    {
        if (options == null || options.Length == 0) options = new UIAnimeClip?[1];
        if (options[0] == null || options[0]!.animeName != clip.animeName) options[0] = needCopy ? clip.Copy() : clip;
    }

    public void init(Action? endAction)
    {
        // A restart before the end would drop the end action of the run it replaces, and a script
        // waiting on it would wait for ever: that run counts as ended and its action runs on the next tick.
        var superseded = isAllEnd ? null : action;
        if (superseded != null) UIAnimeManager.removeActionList.Add(superseded);
        foreach (var c in options) c?.init(gameObject);
        isAllEnd = false;
        time = 0;
        action = endAction;
        UIAnimeManager.Add(this);
    }

    public void Update(float delta)
    {
        if (isAllEnd) return;
        // A delta of 0 stands for the frame's own time, so it cannot pause the clock; a playSpeed
        // of 0 does.
        if (delta == 0) delta = Time.deltaTime;
        time += delta * playSpeed;
        // Empty slots are skipped, so an array without clips ends at its first Update.
        bool all = true;
        foreach (var c in options)
        {
            if (c == null) continue;
            c.UpTime(time);
            if (!c.isEnd) all = false;
        }
        if (all) EndAnime();
    }

    public void EndAnime()
    {
        // This order lets the end action restart the array: its new entry in the manager and its
        // new action both survive. With action cleared before the call, a second EndAnime does not
        // invoke it again. The clips' poses are left as they are.
        UIAnimeManager.Remove(this);
        isAllEnd = true;
        var a = action;
        action = null;
        a?.Invoke();
    }
}
