/*
 * Keeps tuning numbers, version strings and content directory names in static fields that other
 * code reads directly and, unless they are const, may overwrite. Two pool-clearing times are
 * worked out from the device's memory class on first read and then cached, until a world reset
 * empties the cache. The content-server directory is chosen on each read from a flag in a small
 * separate class, so it follows the resource check without a copy of that state here.
 */
using Engine;

namespace VX.Core;

/// <summary>Tuning values and the hot update's run-time version strings.</summary>
[ScriptExport]
public static class Config
{
    public static int maxProtoID = 8192;
    public static int maxProtoToDealPerFrame = 5;
    /// <summary>
    /// -1 marks a time not worked out yet. The exact float comparison in the getters is reliable
    /// because this same literal is stored, not a calculated value.
    /// </summary>
    private static float _actorInPoolClearTime = -1f;
    private static float _goInSceneClearTime = -1f;
    public static float resProfilseDestroyWaitTime = 60f;
    public static float resProfilseDestoryCheckTime = 30f;
    public static float uiCompCacheTime = 600f;
    public static float uiAtlasCacheTime = 600f;
    public static float requestLastTime = 10f;
    public static float createActorDis = 18f;
    public static float outSideMulti = 1.2f;
    public static float playerAutoFindTargetDis = 10f;
    public static int maxEntityCount = 50;
    public static int maxSceneNodePerFrame = 16;
    public static int maxSceneGOLevelPerFrame = 2;
    public static int maxShowSceneRequestPerFrame = 8;
    public static float createActorDT = 0.06f;
    public static float destroyActorDT = 1.1f;
    public static int maxUpdateActorPerFrame = 20;
    public static int rushGroupID = 2;
    public static float playerAIUdpateDT = 0.2f;
    public static float riderHeight = 1.3f;
    public static float flyRiderHeight = 2.8f;
    public static float flyRiderMountID = 119f;
    public static float navClampDis = 1.1f;
    public static float bigMapSize = 50f;
    public static float smallMapSize = 8f;
    public static float bigMapOffectScale = 1.4f;
    public static int guideBlack = 90;
    public static int httpThreadNum = 3;
    public static int guideTriggerLevel = 1;
    public static float defaultCamDisMulti = 1f;
    public static int maxQueueTextLength = 12;
    public static string version = string.Empty;
    public static string versionSecondLine = string.Empty;
    public static string packageVersion = string.Empty;
    public static string targetVersion = string.Empty;
    public static string hotUpdateVersion = "v1.1.7.2010";
    /// <summary>
    /// Constants are copied into the calling code when it is compiled, so a change here takes
    /// effect only in code that is rebuilt.
    /// </summary>
    public const int maxLoadHotResCount = 10;
    public const float tabLockTime = 1f;
    public const float resJumpTime = 30f;
    public static string guideFXName = "fx_ui_guideselect";
    public static int NeedDeviceMemery = 800;
    public static bool hasBanner = false;
    public static float offsetPercent = 0.05f;
    public static int countInLoading = 240;
    public static int countInRunning = 8;
    public static int countInDownloadRes = 20;
    public static int lowPriorityCountAtOnce = 3;
    public static int defaltLODLevel = 2;
    public static float RushDisParm = 1f;
    public static float RushStartDis = 7f;
    public static float rawImageMaxSize = 2048f;
    public static short specialTitleId = 10012;
    public static int GmEnable = 0;
    public static int bannerHeight = 0;
    public static bool bOpDown = false;
    public static string optionalPath = "optional";
    public static string hot = "hot";

    /// <summary>
    /// The first read asks QualityUtils.IsLowMem and stores 80 on a low-memory device, 100
    /// otherwise. Later reads return the stored number without asking again, until
    /// Runtime.WorldReset puts -1 back.
    /// </summary>
    public static float ActorInPoolClearTime
    {
        get
        {
            if (_actorInPoolClearTime == -1f) _actorInPoolClearTime = QualityUtils.IsLowMem ? 80f : 100f;
            return _actorInPoolClearTime;
        }
    }

    /// <summary>
    /// Cached in the same way as ActorInPoolClearTime, with shorter times: 5 on a low-memory
    /// device, 15 otherwise.
    /// </summary>
    public static float GoInSceneClearTime
    {
        get
        {
            if (_goInSceneClearTime == -1f) _goInSceneClearTime = QualityUtils.IsLowMem ? 5f : 15f;
            return _goInSceneClearTime;
        }
    }

    public static string PlatForm => "android";

    /// <summary>"hot" while the resource check runs, else the optional directory.</summary>
    public static string resServerLevelPath => ResCheckState.Checking ? hot : optionalPath;

    // The pool-clearing clocks count in the game time of one world.
    static Config() => Runtime.WorldReset += static () => { _actorInPoolClearTime = -1f; _goInSceneClearTime = -1f; };
}

/// <summary>
/// Whether a resource check runs. It lives outside the per-frame host object so that a rebuilt host
/// (after a scene load) keeps the state and the content-server level does not flip under a running update.
/// </summary>
public static class ResCheckState
{
    /// <summary>
    /// Volatile so that a change made on one thread is seen by readers on others.
    /// resServerLevelPath reads it on every call, so the directory switches as soon as the flag
    /// does.
    /// </summary>
    public static volatile bool Checking;
}
