using System.Collections;
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Balls;

/// <summary>
/// Glides in straight lines between random points of a rectangle round the world origin (at height 0), each glide
/// lasting <see cref="speed"/> seconds however long it is, and pauses at random between glides.
/// </summary>
public class RandomMoveNew : Behaviour
{
    public float speed;
    public float randomX;
    public float randomZ;
    public float minWaitTime;
    public float maxWaitTime;
    public Vector3 currentRandomPos;

    protected override void OnStart() => PickPosition();

    void PickPosition()
    {
        float x = Rng.Range(-randomX, randomX);
        float z = Rng.Range(-randomZ, randomZ);
        currentRandomPos = new Vector3(x, 0, z);
        StartRoutine(MoveToRandomPos());
    }

    IEnumerator MoveToRandomPos()
    {
        float i = 0f;
        Vector3 start = Placement.Position;
        if (speed > 0)
        {
            float rate = 1f / speed;
            while (i < 1f)
            {
                i += Clock.DeltaTime * rate;
                Placement.Position = MathUtil.Lerp(start, currentRandomPos, i);
                yield return null;
            }
        }
        else
        {
            // No duration to divide by: the glide is over at once.
            Placement.Position = currentRandomPos;
        }
        float r = Rng.Range(0f, 1f);
        if (r < 0.5f) StartRoutine(Pause());
        else PickPosition();
    }

    IEnumerator Pause()
    {
        yield return new WaitSeconds(Rng.Range(minWaitTime, maxWaitTime));
        PickPosition();
    }
}
