using System.Collections;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>Walks forward at a constant speed through its character controller, drifting its heading at random.</summary>
public class Wander : Behaviour
{
    public float speed = 5;
    public float directionChangeInterval = 1;
    public float maxHeadingChange = 30;
    public CharacterController controller;
    public float heading;
    public Vector3 targetRotation;

    WaitSeconds? wait;

    protected override void OnCreate()
    {
        controller = Get<CharacterController>()!;
        heading = Rng.Range(0, 360);
        Placement.EulerAngles = new Vector3(0, heading, 0);
        StartRoutine(NewHeadingRoutine());
    }

    protected override void OnFrame()
    {
        Placement.EulerAngles = MathUtil.Slerp(Placement.EulerAngles, targetRotation, Clock.DeltaTime * directionChangeInterval);
        controller?.SimpleMove(Placement.Forward * speed);
    }

    IEnumerator NewHeadingRoutine()
    {
        while (true)
        {
            NewHeading();
            if (wait is null || wait.Seconds != directionChangeInterval) wait = new WaitSeconds(directionChangeInterval);
            yield return wait;
        }
    }

    /// <summary>
    /// A new heading within <see cref="maxHeadingChange"/> of the current one. The range is clamped to [0, 360], never
    /// wrapped, so near either end the choice is pushed back into the range.
    /// </summary>
    public void NewHeading()
    {
        float floor = MathUtil.Clamp(heading - maxHeadingChange, 0, 360);
        float ceil = MathUtil.Clamp(heading + maxHeadingChange, 0, 360);
        heading = Rng.Range(floor, ceil);
        targetRotation = new Vector3(0, heading, 0);
    }
}
