using System.Collections;
using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Balls;

/// <summary>
/// The older opponent: steers in physics steps, knows the older scenery classes, carries what it swallows, and when
/// the player beats it blinks for a while with its behaviour switched off. The match controller never addresses it.
/// </summary>
public class SimpleAi : Behaviour
{
    public const float RespawnSpeed = 2f;

    public bool isreached;
    public float speed;
    public Vector3 move;
    public Placement? target;
    public float ballpower;
    public RigidBody rb;
    public Label playerpointsText;
    public Label AiballPower;
    public float PlayerPoints;
    public SceneObject parentObj;
    public SceneObject SmallObjects;
    public List<SceneObject> Flowers = new();
    public List<SceneObject> AllObjects = new();
    public bool inActive;
    public SceneObject BlastParticles;
    public Placement? oldTarget;
    public bool find;
    public bool blinking = true;

    readonly WaitSeconds burstLife = new(1f), restOfDeath = new(5f), blinkStep = new(0.25f);

    protected override Component CloneForCopy()
    {
        var copy = (SimpleAi)base.CloneForCopy();
        copy.Flowers = new List<SceneObject>(Flowers);
        copy.AllObjects = new List<SceneObject>(AllObjects);
        return copy;
    }

    protected override void OnStart()
    {
        inActive = false;
        TargetSearch.AppendChildren(SmallObjects, Flowers);
        TargetSearch.AppendChildren(parentObj, AllObjects);
        isreached = false;
        ballpower = 1f;
        rb = Get<RigidBody>()!;
        target = oldTarget = GetClosestEnemy(Flowers);
        find = false;
    }

    Placement? GetClosestEnemy(List<SceneObject> list)
    {
        var best = TargetSearch.Closest(list, Placement.Position, out bool accepted);
        if (accepted) find = false;
        return best;
    }

    List<SceneObject> ListOf(TargetList which) => which == TargetList.Flowers ? Flowers : AllObjects;

    protected override void OnPhysicsStep()
    {
        if (target is null || !SceneObject.Exists(target.Owner) || target.Owner.Tag == SwallowTables.Untagged)
        {
            bool wasFind = find;
            target = GetClosestEnemy(Flowers) ?? GetClosestEnemy(AllObjects);
            if (!wasFind) find = true;
            return;
        }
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

        var row = SwallowTables.Find(SwallowTables.OlderOpponent, other.Tag, ballpower);
        if (row is null) return;
        if (row.Search == SearchTime.Before) target = GetClosestEnemy(ListOf(row.Next));
        DestroyFun(other, row.Growth);
        ballpower += row.PowerGain;
        if (row.Search == SearchTime.After) target = GetClosestEnemy(ListOf(row.Next));
    }

    void DestroyFun(SceneObject g, float s)
    {
        if (AiballPower is not null) AiballPower.Text = ballpower.ToString("G7", CultureInfo.InvariantCulture);
        Flowers.Remove(g);
        if (rb is not null) rb.Mass += s;
        Swallow.RemoveBody(g);
        bool building = SwallowTables.IsBuilding(g.Tag);
        PlayerPoints = SwallowTables.Score(g.Tag, s) + PlayerPoints;
        if (playerpointsText is not null)
        {
            string points = PlayerPoints.ToString("G7", CultureInfo.InvariantCulture);
            playerpointsText.Text = building ? points : "+ " + points;
        }
        Swallow.TakeOutOfPlay(g);
        Placement.LocalScale += new Vector3(s, s, s);
        // Swallowed objects ride on the ball until it dies.
        g.SetParent(Object, keepWorld: true);
    }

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
