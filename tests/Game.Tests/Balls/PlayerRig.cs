/*
 * Builds a running game around the player's ball and exposes its parts to tests. Build resets the
 * static match state, creates the canvas, labels, clock, camera pivot and player, then assigns
 * them to the Ball component's fields. Afterwards tests add scenery with Prop, feed contacts in
 * with Touch and read the floating texts with PopupTexts. The rig owns the game, so it has to be
 * disposed.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Tests.Balls;

/// <summary>The player's ball wired as the match scene wires it, with three skins and a pile of scenery.</summary>
sealed class PlayerRig : IDisposable
{
    /// <summary>
    /// Filled in by Build; Game is assigned last, once StartCustom has returned.
    /// </summary>
    public GameFixture Game = null!;
    public Ball Ball = null!;
    public SceneObject Player = null!, Pivot = null!, Popups = null!, Props = null!;
    public RigidBody Body = null!;
    public SphereCollider Collider = null!;
    public SceneObject[] Skins = new SceneObject[3];
    public Label Power = null!, Points = null!, Time = null!;
    public Animator ClockAnim = null!;

    /// <param name="storedSkin">The stored "Ball" number; null leaves the key absent.</param>
    public static PlayerRig Build(int? storedSkin = 1, float totalTime = 120f, bool enabled = true, Action<Engine, PlayerRig>? more = null)
    {
        var r = new PlayerRig();
        r.Game = GameFixture.StartCustom(e =>
        {
            Scenery.ResetMatchState();
            if (storedSkin is { } n) e.Settings.SetInt("Ball", n);
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            r.Points = e.CreateObject("Points", canvas).AddComponent<Label>();
            r.Power = e.CreateObject("Power", canvas).AddComponent<Label>();
            var clock = e.CreateObject("Clock", canvas);
            r.Time = clock.AddComponent<Label>();
            r.ClockAnim = clock.AddComponent<Animator>();
            // Starts disabled, so an enabled animator in a test means that something switched it
            // on later.
            r.ClockAnim.Enabled = false;
            r.Popups = e.CreateObject("Popups", canvas);
            var popup = e.CreateTemplate("UpdateText");
            popup.AddComponent<UiRect>();
            popup.AddComponent<Label>();

            r.Pivot = e.CreateObject("Pivot");
            r.Pivot.Placement.Position = new Vector3(0, 6, -8);
            r.Props = e.CreateObject("Props");

            r.Player = e.CreateObject("Player");
            r.Player.Tag = "Player";
            r.Body = r.Player.AddComponent<RigidBody>();
            r.Collider = r.Player.AddComponent<SphereCollider>();
            for (int i = 0; i < r.Skins.Length; i++)
            {
                r.Skins[i] = e.CreateObject("Skin" + (i + 1), r.Player);
                // No skin is visible at first; an active one was chosen after the build.
                r.Skins[i].SetActive(false);
            }
            var b = r.Player.AddComponent<Ball>();
            b.rb = r.Body;
            b.pivotTrans = r.Pivot.Placement;
            b.playerpointsText = r.Points;
            b.powerText = r.Power;
            b.Balls = r.Skins;
            b.totalTime = totalTime;
            b.timeText = r.Time;
            b.UpdateText = popup;
            b.parentOfText = r.Popups;
            b._TimeAnim = r.ClockAnim;
            b.Enabled = enabled;
            r.Ball = b;
            // Runs last, when the ball is fully wired. Game is still null at this point, so the
            // callback must use the engine it is given and cannot call Prop.
            more?.Invoke(e, r);
        });
        return r;
    }

    public SceneObject Prop(string tag, string name = "prop") => Scenery.Add(Game.Engine, name, tag, new Vector3(0, 0, 3), Props);

    /// <summary>
    /// Calls the handler directly, so the effects are there on return without a physics step. An
    /// object that has no collider is reported with the ball's own.
    /// </summary>
    public void Touch(SceneObject other) => Ball.HandleContact(Scenery.Touching(other, Collider));

    /// <summary>
    /// Evaluated lazily: the texts are those present during enumeration. Popups already removed but
    /// still attached to the parent are left out.
    /// </summary>
    public IEnumerable<string> PopupTexts()
    {
        for (int i = 0; i < Popups.ChildCount; i++)
            if (!Popups.GetChild(i).IsRemoved) yield return Popups.GetChild(i).Get<Label>()!.Text;
    }

    public void Dispose() => Game.Dispose();
}
