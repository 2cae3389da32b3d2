using System.Collections;
using System.Globalization;
using System.Numerics;
using GulpCity.Game.Match;
using GulpCity.Game.Results;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>
/// The design the four opponents share: drive at the nearest scenery, swallow what the power allows, and on meeting
/// the player's ball let the stronger one win (equal power: the opponent). Each slot's differences are data.
/// </summary>
public abstract class OpponentBall : AiBall
{
    /// <summary>Speed after a dead interval, whatever the scene gave.</summary>
    public const float RespawnSpeed = 6f;

    public Vector3 lookPos;
    public Vector3 direction;
    public Label killText = null!;

    readonly OpponentSlot slot;
    readonly WaitSeconds burstLife = new(1f), restOfDeath = new(2f);
    WaitSeconds? killFeedWait;

    protected OpponentBall(OpponentSlot slot) { this.slot = slot; }

    public OpponentSlot Slot => slot;

    protected override IReadOnlyList<SwallowRow> Table => SwallowTables.Opponent;

    protected override void OnStart()
    {
        slot.SetScore(0);
        PlayerPoints = 0;
        FirstRun();
    }

    protected override void OnFrame()
    {
        if (target is null || !SceneObject.Exists(target.Owner))
        {
            SearchAnew();
            return;
        }
        // A target swallowed this frame is untagged but still here until the frame ends: leave the velocity be.
        if (target.Owner.Tag == SwallowTables.Untagged) return;
        if (GiveUpIfStuck(Clock.DeltaTime)) return;

        Vector3 offset = target.Position - Placement.Position;
        Vector3 dir = MathUtil.SafeNormalize(offset);
        if (slot.StoresDirection) direction = dir;
        rb.Velocity = dir * speed;
        lookPos = new Vector3(offset.X, 0, offset.Z);
        // Straight above or below the target there is no heading to turn to: keep the current one.
        if (lookPos.LengthSquared() > 1e-12f)
            Placement.Rotation = MathUtil.Slerp(Placement.Rotation, MathUtil.LookRotation(lookPos, Vector3.UnitY), Clock.DeltaTime * 10f);
    }

    protected override void OnContactBegin(Contact contact) => HandleContact(contact);

    /// <summary>The contact rules for a contact that has just begun: the duel with the player, then the swallow rows.</summary>
    public void HandleContact(Contact contact)
    {
        if (inActive) return;
        var other = Swallow.OtherOf(contact);
        if (!SceneObject.Exists(other)) return;

        if (other.Tag == "Player")
        {
            if (ballpower < Ball.ballpower)
            {
                DestroyAiBall();
                slot.Respawn();
                Timeline()?.Kill(slot.Entry, PointsTimeline.PlayerEntry);
                ShowKill("You just kill " + slot.Name());
                Engine.Audio.Play(SoundName.Kill);
            }
            else
            {
                Timeline()?.Kill(PointsTimeline.PlayerEntry, slot.Entry);
                ShowKill("You are killed by " + slot.Name());
                Engine.Audio.Play(SoundName.Lose);
                slot.KillPlayer();
            }
        }

        SwallowRows(other);
    }

    protected override void ShowPoints(bool building)
    {
        int whole = (int)PlayerPoints;
        playerpointsText.Text = NumberText.Of(whole);
        slot.SetScore(whole);
    }

    protected override void Dispose(SceneObject g) => Remove(g);

    void DestroyAiBall()
    {
        if (slot.LogsChildrenAtDeath) Log.Info("Total Childs : " + Object.ChildCount.ToString(CultureInfo.InvariantCulture));
        SceneObject? burst = SceneObject.Exists(BlastParticles) ? Copy(BlastParticles, Placement.Position, Quaternion.Identity) : null;
        blinking = true;
        StartRoutine(ReLife(burst));
    }

    IEnumerator ReLife(SceneObject? burst)
    {
        inActive = true;
        speed = 0;
        yield return burstLife;
        Remove(burst);
        yield return restOfDeath;
        blinking = false;
        speed = RespawnSpeed;
        inActive = false;
    }

    static PointsTimeline? Timeline() => GamePlayScript.instance is { IsRemoved: false } match ? match.Owner.Get<PointsTimeline>() : null;

    void ShowKill(string message)
    {
        killText.Text = message;
        StartRoutine(hidekillText());
    }

    // None of these is cancelled: an earlier message's routine may clear a later message early.
    IEnumerator hidekillText()
    {
        yield return killFeedWait ??= new WaitSeconds(slot.KillFeedDelay);
        killText.Text = "";
    }
}
