using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Balls;

#pragma warning disable CS8981   // the class keeps its scene name, lower case as it is
/// <summary>Spins in fixed steps on a repeating timer that <see cref="clickOn"/> starts and <see cref="clickOff"/> stops.</summary>
[SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
public class rotation : Behaviour
{
    public float xRotation;
    public float yRotation;
    public float zRotation;

    const float Every = 0.0167f;

    protected override void OnStart() => InvokeRepeating(nameof(rotate), 0f, Every);

    /// <summary>Another timer on top of any running one: two of them spin twice as fast.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void clickOn() => InvokeRepeating(nameof(rotate), 0f, Every);

    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void clickOff() => CancelInvoke();

    protected override void OnDeactivated() => CancelInvoke();

    void rotate() => Placement.LocalEulerAngles += new Vector3(xRotation, yRotation, zRotation);
}
