using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>Turns the ball about its vertical axis to face its direction of travel; physics never turns it.</summary>
public class ThirdPersonCharacter : Behaviour
{
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    RigidBody m_Rigidbody = null!;
    public float m_TurnAmount;
    public float m_ForwardAmount;

    protected override void OnStart()
    {
        m_Rigidbody = Get<RigidBody>()!;
        if (m_Rigidbody is not null) m_Rigidbody.FreezeRotation = true;
    }

    /// <summary>Turns toward <paramref name="move"/> (a world direction); crouch and jump are not used by this game.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (move.Length() > 1f) move = Vector3.Normalize(move);
        move = Placement.InverseTransformDirection(move);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;
        float turnSpeed = MathUtil.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        // The turn amount is in radians but serves as a plain factor, as the tuning expects.
        Placement.Rotate(new Vector3(0, m_TurnAmount * turnSpeed * Clock.DeltaTime, 0));
    }
}
