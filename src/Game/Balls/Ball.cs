using System.Collections;
using System.Globalization;
using System.Numerics;
using GulpCity.Game.Match;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The player's ball: skin, match clock, swallow rules, power and points.</summary>
public class Ball : Behaviour
{
    public RigidBody rb = null!;
    public Placement pivotTrans = null!;
    public static float ballpower;
    public Label playerpointsText = null!;
    public Label powerText = null!;
    public float PlayerPoints;
    public static int totalPlayerPoints;
    public SceneObject[] Balls = [];
    public static SceneObject? SelectedBall;
    public float totalTime;
    public Label timeText = null!;
    public SceneObject UpdateText = null!;
    public SceneObject parentOfText = null!;
    public Animator _TimeAnim = null!;
    public bool Lessthan10;

    readonly WaitSeconds popupLife = new(1f);
    // The whole seconds the clock text shows; the text is made again only when they change.
    int clockShown = -1;

    protected override void OnCreate()
    {
        rb ??= Get<RigidBody>()!;
        if (Balls.Length == 0)
        {
            Log.Warning("Ball: no skins wired; the ball has nothing to show or grow.");
            return;
        }
        SelectedBall = Balls[SkinIndex(Settings.GetInt(StoredKeys.Ball), Balls.Length)];
        SelectedBall.SetActive(true);
    }

    /// <summary>
    /// Skin n is entry n − 1. The menu always stores a valid number, but a fresh or hand-edited settings file may
    /// not: anything outside the list shows skin 1 rather than failing.
    /// </summary>
    public static int SkinIndex(int stored, int count) => stored >= 1 && stored <= count ? stored - 1 : 0;

    protected override void OnStart()
    {
        rb.Velocity = Vector3.Zero;
        ballpower = 1f;
        totalPlayerPoints = 0;
        PlayerPoints = 0f;
    }

    protected override void OnFrame()
    {
        if (totalTime > 0 && GamePlayScript.isGameStart && !GamePlayScript.isGameComplete)
        {
            totalTime -= Clock.DeltaTime;
            int whole = totalTime > 0 ? (int)totalTime : 0;
            if (whole != clockShown || timeText.Text.Length == 0) { clockShown = whole; timeText.Text = ToMinuteSeconds(totalTime); }
        }
        // The last-ten-seconds check comes before the time-out, so a clock that reaches both in one frame still ends
        // with its animation off.
        if (totalTime < 10 && !Lessthan10)
        {
            Lessthan10 = true;
            timeText.Color = new Rgba(1, 0, 0, 1);
            _TimeAnim.Enabled = true;
        }
        if (totalTime <= 0 && !GamePlayScript.isGameComplete)
        {
            GamePlayScript.isGameComplete = true;
            GamePlayScript.instance?.GameOver();
            _TimeAnim.Enabled = false;
        }
    }

    /// <summary>
    /// "m : ss" of the whole seconds. The crossing frame can take the clock below zero; that reads 0 : 00, never a
    /// negative second count.
    /// </summary>
    public static string ToMinuteSeconds(float t)
    {
        int w = t > 0 ? (int)t : 0;
        int minutes = w / 60, seconds = w % 60;
        string m = minutes.ToString(CultureInfo.InvariantCulture), s = seconds.ToString(CultureInfo.InvariantCulture);
        return seconds < 10 ? m + " : 0" + s : m + " : " + s;
    }

    protected override void OnContactBegin(Contact contact) => HandleContact(contact);

    /// <summary>The swallow rules for a contact that has just begun (opponents are decided on their side).</summary>
    public void HandleContact(Contact contact)
    {
        var other = Swallow.OtherOf(contact);
        if (!SceneObject.Exists(other)) return;
        var row = SwallowTables.Find(SwallowTables.Player, other.Tag, ballpower);
        if (row is null) return;
        DestroyFun(other, row.Growth);
        ballpower += row.PowerGain;
    }

    void DestroyFun(SceneObject g, float s)
    {
        // Bigger things make a deeper pop.
        Engine.Audio.Play(SoundName.Pop, 0.8f, SwallowTables.IsBuilding(g.Tag) ? 0.7f : 1f + 0.08f * ((int)PlayerPoints % 3));
        // Before this swallow's gain: the label lags one swallow behind.
        powerText.Text = NumberText.Power(ballpower);
        rb.Mass += s;
        Swallow.RemoveBody(g);

        float score = SwallowTables.Score(g.Tag, s);
        PlayerPoints += score;
        totalPlayerPoints = (int)PlayerPoints;
        playerpointsText.Text = NumberText.Of(totalPlayerPoints);
        StartRoutine(showText(score));

        Presentation.SwallowFx.Play(g, Object);
        if (g.Tag is "medium_building" or "large_buildings") Presentation.CameraShake.Kick(Engine, g.Tag == "large_buildings" ? 0.9f : 0.55f);
        else if (g.Tag == "small_buildings") Presentation.CameraShake.Kick(Engine, 0.25f);
        Swallow.TakeOutOfPlay(g);
        Remove(g);

        if (SceneObject.Exists(SelectedBall)) SelectedBall.Placement.LocalScale += new Vector3(s, s, s);
        pivotTrans.Position += new Vector3(0, s + 0.1f, -(s + 0.05f));
    }

    /// <summary>The most score popups on screen at once; a new one past that takes the oldest one's place.</summary>
    public const int MaxPopups = 4;

    sealed class Popup(SceneObject o, Label? label, long frame, float score)
    {
        public readonly SceneObject Object = o;
        public readonly Label? Label = label;
        public readonly long Frame = frame;
        public float Score = score;
    }

    readonly List<Popup> popups = new();

    IEnumerator showText(float score)
    {
        if (!SceneObject.Exists(UpdateText) || !SceneObject.Exists(parentOfText)) yield break;
        popups.RemoveAll(static p => !SceneObject.Exists(p.Object));
        // Swallows of one frame share one popup with their sum, instead of a pile of them at the same spot.
        foreach (var same in popups)
            if (same.Frame == Clock.FrameCount)
            {
                same.Score += score;
                if (same.Label is not null) same.Label.Text = PopupText(same.Score);
                yield break;
            }
        while (popups.Count >= MaxPopups)
        {
            Remove(popups[0].Object);
            popups.RemoveAt(0);
        }
        var popup = Copy(UpdateText, parentOfText);
        var label = popup.GetInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = PopupText(score);
        popups.Add(new Popup(popup, label, Clock.FrameCount, score));
        yield return popupLife;
        Remove(popup);
    }

    // Formatted straight into the one string it becomes.
    static string PopupText(float score) => string.Create(CultureInfo.InvariantCulture, $"+ {score:G7}");
}
