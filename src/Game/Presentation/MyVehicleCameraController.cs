using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Presentation;

/// <summary>A three-mode camera: a fixed viewpoint, a smooth chase behind the target, and a touch-driven orbit.</summary>
public class MyVehicleCameraController : Behaviour
{
    public enum Mode { Fixed = 0, SmoothFollow = 1, MouseOrbit = 2 }

    public Mode mode = Mode.SmoothFollow;
    public Placement? target;
    public Placement? targetFixedPosition;
    public Key changeCameraKey = Key.C;
    public CameraOrbitSettings orbitSettings = new();
    public CameraSmoothFollowSettings smoothFollowSettings = new();
    Placement m_Transform = null!;
    Mode m_prevMode = Mode.SmoothFollow;
    float yVal, xVal;
    Vector3 m_smoothLastPos;
    Vector3 m_smoothVelocity;
    float m_smoothTargetAngle;
    float m_orbitX, m_orbitY;
    float m_orbitDistance;
    Placement? m_smoothTargetOf;

    protected override void OnActivated() => m_Transform = Placement;

    protected override Component CloneForCopy()
    {
        var copy = (MyVehicleCameraController)base.CloneForCopy();
        // A copied camera gets tuning of its own, not a share of this one's.
        copy.orbitSettings = orbitSettings.Clone();
        copy.smoothFollowSettings = smoothFollowSettings.Clone();
        return copy;
    }

    /// <summary>The view button: toggles the fixed and the chase view, and leaves the orbit for the fixed one.</summary>
    public void ChangeCameraView()
    {
        mode = mode switch
        {
            Mode.SmoothFollow => Mode.Fixed,
            Mode.Fixed => Mode.SmoothFollow,
            Mode.MouseOrbit => Mode.Fixed,
            _ => mode,
        };
    }

    public void ResetCamera() => ResetSmoothFollow();

    /// <summary>The mode after the mode key: Fixed, then SmoothFollow, then MouseOrbit, then Fixed again.</summary>
    public static Mode NextMode(Mode current) => current switch
    {
        Mode.Fixed => Mode.SmoothFollow,
        Mode.SmoothFollow => Mode.MouseOrbit,
        // Whatever else the scene may have put there, the key brings the camera back into the cycle.
        _ => Mode.Fixed,
    };

    protected override void OnAfterFrame()
    {
        m_Transform ??= Placement;
        if (Input.GetKeyDown(changeCameraKey)) mode = NextMode(mode);
        if (mode != m_prevMode)
        {
            ResetSmoothFollow();
            m_prevMode = mode;
        }
        switch (mode)
        {
            case Mode.Fixed: DoFixed(); break;
            case Mode.SmoothFollow: DoSmoothFollow(); break;
            case Mode.MouseOrbit: DoMouseOrbit(); break;
        }
    }

    void DoFixed()
    {
        var viewpoint = Alive(targetFixedPosition) ?? Alive(target);
        if (viewpoint is null) return;
        m_Transform.SetPositionAndRotation(viewpoint.Position, viewpoint.Rotation);
    }

    void DoSmoothFollow()
    {
        var t = Alive(target);
        if (t is null) return;
        // Without a reset the first step would read the whole way from the origin to the target as velocity and
        // swing the view toward that direction for good.
        if (t != m_smoothTargetOf) ResetSmoothFollow();
        var s = smoothFollowSettings;
        float dt = Clock.DeltaTime;
        Vector3 targetPosition = t.Position;

        // With the clock stopped (paused) nothing moved: no velocity to learn from, and no division by zero.
        if (dt > 0)
        {
            Vector3 velocity = (targetPosition - m_smoothLastPos) / dt;
            velocity.Y = 0;
            if (velocity.Length() > 1f)
            {
                m_smoothVelocity = MathUtil.Lerp(m_smoothVelocity, velocity, s.velocityDamping * dt);
                m_smoothTargetAngle = MathF.Atan2(m_smoothVelocity.X, m_smoothVelocity.Z) * 57.29578f;
            }
        }
        m_smoothLastPos = targetPosition;
        if (!s.followVelocity) m_smoothTargetAngle = t.EulerAngles.Y;

        float yaw = MathUtil.LerpAngle(m_Transform.EulerAngles.Y, m_smoothTargetAngle, s.rotationDamping * dt);
        float y = MathUtil.Lerp(m_Transform.Position.Y, targetPosition.Y + s.height, s.heightDamping * dt);

        Vector3 position = targetPosition - Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0)) * s.distance;
        position.Y = y;
        m_Transform.Position = position;
        m_Transform.LookAt(targetPosition + Vector3.UnitY * (s.height * s.viewHeightRatio));
    }

    void ResetSmoothFollow()
    {
        var t = Alive(target);
        if (t is null) return;
        m_smoothLastPos = t.Position;
        m_smoothVelocity = t.Forward * 2f;
        m_smoothTargetAngle = t.EulerAngles.Y;
        m_smoothTargetOf = t;
    }

    void DoMouseOrbit()
    {
        var t = Alive(target);
        if (t is null) return;
        var s = orbitSettings;
        float dt = Clock.DeltaTime;

        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            bool overInterface = Engine.Ui.IsPointerOverInterface(Input.GetTouch(i).FingerId);
            if (!TurnsOrbit(count, overInterface, Input.GetTouch(0).Phase)) continue;
            xVal += Input.GetAxis("Mouse X") * s.horizontalSpeed;
            yVal -= Input.GetAxis("Mouse Y") * s.verticalSpeed;
        }
        m_orbitX = xVal;
        m_orbitY = yVal;
        s.distance -= Input.GetAxis("Mouse ScrollWheel") * s.distanceSpeed;

        m_orbitY = MathUtil.Clamp(m_orbitY, s.minVerticalAngle, s.maxVerticalAngle);
        s.distance = MathUtil.Clamp(s.distance, s.minDistance, s.maxDistance);

        m_orbitDistance = MathUtil.Lerp(m_orbitDistance, s.distance, s.distanceDamping * dt);
        m_Transform.Rotation = MathUtil.Slerp(m_Transform.Rotation, MathUtil.Euler(m_orbitY, m_orbitX, 0), dt * s.orbitDamping);
        m_Transform.Position = t.Position + Vector3.Transform(new Vector3(0, 0, -m_orbitDistance), m_Transform.Rotation);
    }

    /// <summary>
    /// Whether this touch turns the orbit: only a lone finger that is not on the interface, and only while touch 0
    /// moves. A second finger stops the orbit, so pinching and tapping buttons never swing the view.
    /// </summary>
    public static bool TurnsOrbit(int touchCount, bool touchOverInterface, TouchPhase firstPhase) =>
        !touchOverInterface && touchCount == 1 && firstPhase == TouchPhase.Moved;

    static Placement? Alive(Placement? p) => p is not null && !p.Owner.IsRemoved ? p : null;
}
