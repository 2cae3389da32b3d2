using System.Numerics;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>Steers the player's ball from the on-screen joystick every physics step until the match is complete.</summary>
public class ThirdPersonUserControl : Behaviour
{
    /// <summary>Full deflection, in world units per second.</summary>
    public const float TopSpeed = 12f;

    public ThirdPersonCharacter m_Character = null!;
    public Placement? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    RigidBody m_Rigidbody = null!;
    public float h, v;

    protected override void OnStart()
    {
        var camera = Engine.MainCamera;
        if (camera is not null) m_Cam = camera.Placement;
        else
        {
            m_Cam = null;
            Log.Warning("No main camera found: the ball turns along the world axes.");
        }
        m_Rigidbody = Get<RigidBody>()!;
        m_Character = Get<ThirdPersonCharacter>()!;
        if (m_Rigidbody is not null) m_Rigidbody.Velocity = Vector3.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (GamePlayScript.isGameComplete) return;
        h = Joystick.HVal;
        v = Joystick.Vval;
        // World axes on purpose: the camera only decides which way the ball turns to face.
        if (m_Rigidbody is not null) m_Rigidbody.Velocity = new Vector3(TopSpeed * h, 0, TopSpeed * v);

        if (m_Cam is not null && !m_Cam.Owner.IsRemoved)
        {
            Vector3 f = m_Cam.Forward;
            m_CamForward = MathUtil.SafeNormalize(new Vector3(f.X, 0, f.Z));
            m_Move = v * m_CamForward + h * m_Cam.Right;
        }
        else m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;

        m_Character.Move(m_Move, false, false);
        m_Jump = false;
    }
}
