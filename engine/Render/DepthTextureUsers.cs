using System.Runtime.CompilerServices;

namespace Engine.Render;

/// <summary>
/// Who needs which of a camera's depth-texture flags. Several effects on one camera need the depth texture
/// (the post-effect stack, the fog, depth of field, ...); one of them switching off must not take it away
/// from the others, so a flag is cleared only when its last user lets go. A flag that was already on before
/// any user asked for it (set by a script or the scene) stays on.
/// </summary>
public static class DepthTextureUsers
{
    private sealed class Holds
    {
        public readonly Dictionary<DepthTextureMode, HashSet<object>> users = new();
        public readonly HashSet<DepthTextureMode> setBeforehand = new();
    }

    private static readonly ConditionalWeakTable<Camera, Holds> byCamera = new();

    private static IEnumerable<DepthTextureMode> Bits(DepthTextureMode mode)
    {
        foreach (var bit in new[] { DepthTextureMode.Depth, DepthTextureMode.DepthNormals, DepthTextureMode.MotionVectors })
            if ((mode & bit) != 0) yield return bit;
    }

    /// <summary>Turns the flags on for this user; they stay on until every user has released them.</summary>
    public static void Require(Camera? camera, object user, DepthTextureMode mode)
    {
        if (camera == null || !camera) return;
        var holds = byCamera.GetOrCreateValue(camera);
        foreach (var bit in Bits(mode))
        {
            if (!holds.users.TryGetValue(bit, out var set)) holds.users[bit] = set = new HashSet<object>(ReferenceEqualityComparer.Instance);
            if (set.Count == 0 && (camera.depthTextureMode & bit) != 0) holds.setBeforehand.Add(bit);
            set.Add(user);
        }
        camera.depthTextureMode |= mode;
    }

    /// <summary>This user no longer needs the flags; each is cleared when no live user still holds it.</summary>
    public static void Release(Camera? camera, object user, DepthTextureMode mode)
    {
        if (camera == null || !camera || !byCamera.TryGetValue(camera, out var holds)) return;
        foreach (var bit in Bits(mode))
        {
            if (!holds.users.TryGetValue(bit, out var set) || !set.Remove(user)) continue;
            // A destroyed component that never let go needs nothing any more.
            set.RemoveWhere(u => u is EngineObject o && !o);
            if (set.Count > 0) continue;
            if (!holds.setBeforehand.Remove(bit)) camera.depthTextureMode &= ~bit;
        }
    }
}
