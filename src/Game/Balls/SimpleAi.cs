using System.Collections;
using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Balls;

/// <summary>
/// The older opponent: steers in physics steps, knows the older scenery classes, carries what it swallows, and when
/// the player beats it blinks for a while with its behaviour switched off. The match controller never addresses it.
/// </summary>
public class SimpleAi : AiBall
{
    public const float RespawnSpeed = 2f;

    readonly WaitSeconds burstLife = new(1f), restOfDeath = new(5f), blinkStep = new(0.25f);

    protected override IReadOnlyList<SwallowRow> Table => SwallowTables.OlderOpponent;

    protected override void OnStart() => FirstRun();

    protected override void OnPhysicsStep()
    {
        if (target is null || !SceneObject.Exists(target.Owner) || target.Owner.Tag == SwallowTables.Untagged)
        {
            SearchAnew();
            return;
        }
        if (GiveUpIfStuck(Clock.DeltaTime)) return;
        if (rb is not null) rb.Velocity = MathUtil.SafeNormalize(target.Position - Placement.Position) * speed;
    }

    protected override void OnContactBegin(Contact contact) => HandleContact(contact);

    /// <summary>The contact rules: only a stronger player kills this ball, then the older swallow rows.</summary>
    public void HandleContact(Contact contact)
    {
        if (inActive) return;
        var other = Swallow.OtherOf(contact);
        if (!SceneObject.Exists(other)) return;
        if (other.Tag == "Player" && ballpower < Ball.ballpower) DestroyAiBall();
        SwallowRows(other);
    }

    protected override void ShowPoints(bool building)
    {
        if (playerpointsText is null) return;
        string points = Decimal(PlayerPoints);
        playerpointsText.Text = building ? points : "+ " + points;
    }

    // Swallowed objects ride on the ball until it dies.
    protected override void Dispose(SceneObject g) => g.SetParent(Object, keepWorld: true);

    void DestroyAiBall()
    {
        int n = Object.ChildCount;
        Log.Info("Total Childs : " + n.ToString(CultureInfo.InvariantCulture));
        SceneObject? burst = SceneObject.Exists(BlastParticles) ? Copy(BlastParticles, Placement.Position, Quaternion.Identity) : null;
        blinking = true;
        StartRoutine(ReLife(burst));
        StartRoutine(Blink());
        for (int i = 0; i < n; i++)
        {
            Log.Info("i :" + i.ToString(CultureInfo.InvariantCulture));
            Remove(Object.GetChild(i));
        }
    }

    // Routines keep running while the behaviour is disabled; only hiding the ball stops them.
    IEnumerator ReLife(SceneObject? burst)
    {
        inActive = true;
        Enabled = false;
        speed = 0;
        yield return burstLife;
        Remove(burst);
        yield return restOfDeath;
        blinking = false;
        speed = RespawnSpeed;
        Enabled = true;
        inActive = false;
    }

    IEnumerator Blink()
    {
        var renderer = Get<MeshRenderer>();
        bool on = true;
        while (blinking)
        {
            on = !on;
            if (renderer is not null) renderer.Visible = on;
            yield return blinkStep;
        }
    }
}
