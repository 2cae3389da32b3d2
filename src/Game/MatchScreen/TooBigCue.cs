using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Presentation;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// "Not yet", at a glance: when the player's ball bumps into something it cannot swallow yet, the power that thing
/// needs shows over it for a moment, with a small jolt of the camera and a thud. It sits on the player's ball beside
/// <see cref="Ball"/> and only reads the swallow rules; it changes nothing in play.
/// </summary>
public class TooBigCue : Behaviour
{
    /// <summary>The cue on the screen: a rectangle whose first label gets the text.</summary>
    public SceneObject cue = null!;
    public float showFor = 1.3f;
    /// <summary>Seconds before the same thing cues again (the ball keeps bumping what stops it).</summary>
    public float again = 2.5f;
    /// <summary>The match screen's layout: the cue does not show over its panels.</summary>
    public MatchLayout? layout;

    SceneObject? thing;
    Vector3 anchor;
    float age = float.MaxValue;
    readonly Dictionary<SceneObject, double> lastCued = new(ReferenceEqualityComparer.Instance);

    /// <summary>The thing last cued, while its cue shows.</summary>
    public SceneObject? Showing => age < showFor ? thing : null;

    public Label? Text => SceneObject.Exists(cue) ? cue.GetInChildren<Label>(includeInactive: true) : null;

    /// <summary>The power needed to swallow something with this tag, when the player's power falls short of it.</summary>
    public static float? Needed(string tag, float power)
    {
        // Indexed: a foreach over the list's interface would allocate an enumerator on every touch.
        var rows = SwallowTables.Player;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Covers(tag)) return power < rows[i].AtLeast ? rows[i].AtLeast : null;
        return null;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!GamePlayScript.isGameStart || GamePlayScript.isGameComplete) return;
        var other = Swallow.OtherOf(contact);
        if (!SceneObject.Exists(other) || Needed(other.Tag, Ball.ballpower) is not { } needed) return;
        if (lastCued.TryGetValue(other, out double at) && Clock.Time - at < again) return;
        if (lastCued.Count > 64) lastCued.Clear();
        lastCued[other] = Clock.Time;

        thing = other;
        anchor = TopOf(other, contact.Point);
        age = 0;
        if (Text is { } label) label.Text = "Needs power " + NumberText.Power(needed);
        CameraShake.Kick(Engine, 0.12f);
        Engine.Audio.Play(SoundName.Bump);
    }

    protected override void OnAfterFrame()
    {
        if (!SceneObject.Exists(cue)) return;
        if (age < showFor) age += Clock.DeltaTime;
        bool show = age < showFor && Engine.MainCamera is not null;
        if (show)
        {
            Vector3 s = Engine.MainCamera!.WorldToScreenPoint(anchor, Screen);
            show = s.Z > 0;
            // A little pop at the start, then a slow rise.
            float scale = UiLayout.Scale(Screen);
            if (show)
            {
                var rect = cue.Get<UiRect>()!;
                rect.SetScreenPosition(new Vector2(s.X, s.Y + (30f + 40f * age) * scale), Screen);
                show = layout is null || !layout.OverPanel(rect.ComputeRect(Screen));
            }
            if (Text is { } label) label.Color = label.Color.WithAlpha(age < showFor - 0.3f ? 1f : MathF.Max(0, (showFor - age) / 0.3f));
        }
        if (cue.ActiveSelf != show) cue.SetActive(show);
    }

    /// <summary>Over the thing: the top of its collider where there is one, else just above the contact.</summary>
    static Vector3 TopOf(SceneObject o, Vector3 contact)
    {
        float height = o.Get<BoxCollider>() is { } box ? box.Size.Y * o.Placement.LossyScale.Y : o.Placement.LossyScale.Y;
        return new Vector3(o.Position.X, MathF.Max(contact.Y, o.Position.Y + height * 0.5f) + 0.5f, o.Position.Z);
    }
}
