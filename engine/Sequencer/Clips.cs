using Engine.Animation;

namespace Engine.Sequencer;

/// <summary>Something that happens on a track between its start and its end (a zero duration: an instant).</summary>
[ScriptExport]
public abstract class CutsceneClip
{
    public float startTime;
    public float duration;
    public float endTime => startTime + duration;

    /// <summary>The playhead reached the clip.</summary>
    public virtual void Enter(SceneObject? actor) { }
    /// <summary>The playhead is at <paramref name="localTime"/> seconds into the clip (clamped to the clip).</summary>
    public virtual void Process(SceneObject? actor, float localTime) { }
    /// <summary>The playhead left the clip, or playback stopped or wrapped inside it.</summary>
    public virtual void Exit(SceneObject? actor) { }
}

/// <summary>Sends a named message with a string value to the actor when the playhead reaches the clip.</summary>
[ScriptExport]
public class MessageClip : CutsceneClip
{
    public string message = "";
    public string value = "";

    public override void Enter(SceneObject? actor)
    {
        if (actor != null && message.Length > 0) actor.SendMessage(message, value);
    }
}

/// <summary>
/// Drives one number over the clip from a curve of clip-local time: <see cref="apply"/> receives the actor
/// and the curve's value each frame the clip runs (a fade, a fog distance, a tint channel...).
/// </summary>
[ScriptExport]
public sealed class CurveClip : CutsceneClip
{
    public AnimationCurve curve = new();
    public Action<SceneObject?, float>? apply;

    public override void Process(SceneObject? actor, float localTime) => apply?.Invoke(actor, curve.Evaluate(localTime));
}

/// <summary>Shows its actor while the playhead is inside the clip and hides it afterwards.</summary>
[ScriptExport]
public sealed class ActivationClip : CutsceneClip
{
    public override void Enter(SceneObject? actor) => actor?.SetActive(true);
    public override void Exit(SceneObject? actor) => actor?.SetActive(false);
}
