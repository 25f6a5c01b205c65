using Engine;

/// <summary>
/// Keeps the main camera orbiting a target the scripts pick: yaw and pitch at a signed distance along the
/// camera's forward axis, shifted by an offset. Angle and offset changes are eased by a critically damped
/// smoother; a new distance takes effect at once. In drag-orbit mode each frame's drag turns the camera.
/// A ray against the layer "BlockView" pulls the camera in front of walls that would hide the target; a scene
/// without that layer has no blocking walls.
/// </summary>
[ScriptExport]
public class FollowCamera : ScriptBehaviour
{
    public Transform? focusTran;
    public Vector3 posOffset;
    public bool isAround;
    public bool isInArea;
    public Vector3 pressPosOff;
    public float camPitchMin, camPitchMax;
    public float camYawMin, camYawMax;
    public float camDisMin, camDisMax;
    public float angleX;
    public float angleY;
    public float distance;
    public float xTarget;
    public float xVeloctiy;
    public float yTarget;
    public float yVeloctiy;
    public Vector3 posOffVeloctiy;
    public Vector3 posOffTarget;
    public float speed = 0.6f;
    public float rateSec = 0.2f;
    public float rateSec2 = 2f;
    public Vector3 dist = Vector3.zero;
    public bool isRotate;
    public int layerMask = 0;

    public const string BlockLayerName = "BlockView";

    /// <summary>How far in front of a blocking wall the camera stops, toward the target.</summary>
    private const float WallGap = 0.1f;

    public void Init(Vector3 angle, float dist, Vector3 posOff)
    {
        angleX = xTarget = angle.y;
        angleY = yTarget = angle.x;
        distance = dist;
        posOffset = posOffTarget = posOff;
        // A scene without the layer has nothing that blocks the view (a missing name must not become layer 31).
        int blockLayer = LayerMask.NameToLayer(BlockLayerName);
        layerMask = blockLayer < 0 ? 0 : 1 << (blockLayer & 31);
    }

    public void SetRotateRange(float pitchMin, float pitchMax, float yawMin, float yawMax, float disMin, float disMax)
    {
        camPitchMin = pitchMin; camPitchMax = pitchMax;
        camYawMin = yawMin; camYawMax = yawMax;
        camDisMin = disMin; camDisMax = disMax;
        var e = transform.eulerAngles;
        angleX = e.y;
        // The transform reports [0, 360): a pitch of -30 comes back as 330 and would clamp to the upper limit.
        // Pitch limits are given either side of level, so the pitch is compared in (-180, 180].
        angleY = e.x > 180f ? e.x - 360f : e.x;
        xTarget = ClampAngle(angleX, camYawMin, camYawMax);
        yTarget = ClampAngle(angleY, camPitchMin, camPitchMax);
    }

    public void SetDist(float dist) => distance = ClampDist(dist);
    public float GetDist() => distance;

    public void SetAngle(float angleX, float angleY)
    {
        xTarget = ClampAngle(angleX, camYawMin, camYawMax);
        yTarget = ClampAngle(angleY, camPitchMin, camPitchMax);
    }

    public void SetTarget(Transform? target) => focusTran = target;
    public void SetPosOffset(Vector3 offset) => posOffTarget = offset;
    public void SetAround(bool active) => isAround = active;
    public void SetIsInArea(bool active) => isInArea = active;
    public void DragUpdate(Vector3 offset) => pressPosOff = offset;
    public void SetAroundActive(bool active) => isRotate = active;
    public void SetRotateTime(float time) => rateSec2 = time;

    /// <summary>The angle's remainder by 360 (sign kept), clamped to [min, max] unless the range spans a full turn or free mode is on.</summary>
    public float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        if (max - min >= 360f || isRotate) return angle;
        return Mathf.Clamp(angle, min, max);
    }

    public float ClampYawAngle(float angle) => ClampAngle(angle, camYawMin, camYawMax);
    public float ClampPitchAngle(float angle) => ClampAngle(angle, camPitchMin, camPitchMax);
    public float ClampDist(float dist) => isRotate ? dist : Mathf.Clamp(dist, camDisMin, camDisMax);

    protected override void Update()
    {
        if (EngineObject.IsNull(focusTran)) return;
        var target = focusTran!;
        float dt = Time.deltaTime;
        if (isAround)
        {
            angleX %= 360f;
            bool upsideDown = (angleY > 90f && angleY < 270f) || (angleY > -270f && angleY < -90f);
            float yaw = upsideDown ? angleX - pressPosOff.x * speed : angleX + pressPosOff.x * speed;
            float pitch = angleY - pressPosOff.y * speed;
            xTarget = ClampAngle(yaw, camYawMin, camYawMax);
            yTarget = ClampAngle(pitch, camPitchMin, camPitchMax);
        }
        float smooth = isInArea ? rateSec2 : rateSec;
        angleX = SmoothDampAngle(angleX, xTarget, ref xVeloctiy, smooth, dt);
        angleY = SmoothDampAngle(angleY, yTarget, ref yVeloctiy, smooth, dt);
        // With the clock stopped (time scale 0) nothing eases: the smoother would divide by the zero step.
        if (dt > 0f) posOffset = Vector3.SmoothDamp(posOffset, posOffTarget, ref posOffVeloctiy, smooth, dt);

        var rotation = Quaternion.Euler(angleY, angleX, 0f);
        transform.rotation = rotation;
        dist.z = distance;
        var focus = target.position;
        var camPos = focus + posOffset + rotation * dist;
        transform.position = camPos;

        // The camera stops just short of the hit along the ray, which runs through free space from the target;
        // adding the offset to the hit point could put it inside or behind the wall.
        var toCam = camPos - focus;
        if (Physics.Raycast(focus, toCam, out var hit, -distance, layerMask))
            transform.position = hit.point - toCam.normalized * Math.Min(WallGap, hit.distance);
    }

    /// <summary>The critically damped smoother on angles: the target is first moved next to the current angle, so the turn takes the shorter way.</summary>
    [ScriptHidden]
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        target = current + Mathf.DeltaAngle(current, target);
        return Mathf.SmoothDamp(current, target, ref velocity, smoothTime, deltaTime);
    }
}
