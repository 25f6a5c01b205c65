using Engine;

namespace Veltor.Framework;

/// <summary>The frame-rate meter: frames per second of engine time, refreshed every half second.</summary>
[ScriptExport]
public class FPSManager
{
    private static FPSManager? _instance;
    public static FPSManager instance => _instance ??= new FPSManager();

    public const float kFPSUpdateInterval = 0.5f;
    public int fps;
    [ScriptHidden] public float m_LastUpdateTime;
    [ScriptHidden] public int m_LastUpdateFrameIdx;

    public void Update()
    {
        float now = Time.time;
        int frame = Time.frameCount;
        // A new run restarts the clock and the frame count; measure from there instead of waiting for the old time.
        if (now < m_LastUpdateTime || frame < m_LastUpdateFrameIdx)
        {
            m_LastUpdateTime = now;
            m_LastUpdateFrameIdx = frame;
            return;
        }
        float elapsed = now - m_LastUpdateTime;
        if (elapsed < kFPSUpdateInterval) return;
        fps = (int)MathF.Round((frame - m_LastUpdateFrameIdx) / elapsed, MidpointRounding.AwayFromZero);
        m_LastUpdateTime = now;
        m_LastUpdateFrameIdx = frame;
    }

    static FPSManager() => Runtime.WorldReset += () => _instance = null;
}
