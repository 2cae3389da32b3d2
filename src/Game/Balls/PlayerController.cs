using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Balls;

/// <summary>A simple force-driven ball on the input axes that shatters cars it rolls into.</summary>
public class PlayerController : Behaviour
{
    public float speed;
    public Label countText = null!;
    public Label winText = null!;
    RigidBody rb = null!;
    int count;

    protected override void OnStart()
    {
        rb = Get<RigidBody>()!;
        count = 0;
        SetCountText();
        if (winText is not null) winText.Text = "";
    }

    protected override void OnPhysicsStep()
    {
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        rb?.AddForce(new Vector3(h, 0, v) * speed, ForceMode.Force);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Owner;
        if (!SceneObject.Exists(car) || car.Tag != "car") return;
        // The pieces are an object of their own, so the car itself can go at once.
        ShatterEffect.Shatter(car);
        Remove(car);
        count += 1;
        SetCountText();
    }

    void SetCountText()
    {
        if (countText is not null) countText.Text = "Count: " + count.ToString(CultureInfo.InvariantCulture);
        if (count >= 12 && winText is not null) winText.Text = "You Win!";
    }
}
