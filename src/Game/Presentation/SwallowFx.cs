using System.Numerics;
using System.Runtime.CompilerServices;
using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Presentation;

/// <summary>
/// A swallowed object seen falling into the ball: a look-alike of it (its mesh only, no body, no tag) slides into
/// the ball's centre and shrinks away over a fraction of a second. The object itself goes at the end of the frame as
/// before; this is only a picture of it. A building also squashes the ball and throws up a puff of dust.
/// A finished look-alike is hidden and kept for the next swallow in its scene, so a swallow makes no new object.
/// </summary>
public sealed class SwallowFx : Behaviour
{
    public SceneObject into = null!;
    public float life = 0.3f;
    Vector3 from, startScale;
    float age;
    MeshRenderer look = null!;

    // The hidden look-alikes of each engine, waiting for their next swallow.
    static readonly ConditionalWeakTable<Engine, Stack<SwallowFx>> idle = new();

    /// <summary>Starts the fall-in of <paramref name="g"/> into <paramref name="ball"/>, before <paramref name="g"/> leaves play.</summary>
    public static void Play(SceneObject g, SceneObject ball)
    {
        if (!SceneObject.Exists(g) || !g.ActiveInHierarchy || !SceneObject.Exists(ball)) return;
        var source = g.Get<MeshRenderer>();
        if (source is null || !source.Visible) return;
        bool building = SwallowTables.IsBuilding(g.Tag);

        var fx = Idle(g.Engine);
        var o = fx?.Object ?? g.Engine.CreateObject("Swallowing");
        o.Placement.Position = g.Position;
        o.Placement.Rotation = g.Placement.Rotation;
        o.Placement.LocalScale = g.Placement.LossyScale;
        var r = fx?.look ?? o.AddComponent<MeshRenderer>();
        // Its whole look, drawn in full however small it shrinks, and never merged into a block.
        r.Look = source.Look with { StaticGroup = -1, Detail = Detail.Keep, FarMesh = null };
        r.Color = source.Color;
        r.Transparent = source.Transparent;
        fx ??= o.AddComponent<SwallowFx>();
        fx.look = r;
        fx.into = ball;
        fx.life = building ? 0.45f : 0.28f;
        fx.from = o.Placement.Position;
        fx.startScale = o.Placement.LocalScale;
        fx.age = 0;
        o.SetActive(true);

        if (!building) return;
        Dust(g);
        Squash.Play(VisualOf(ball), g.Tag == "small_buildings" ? 0.12f : 0.2f);
    }

    /// <summary>A hidden look-alike of this engine's scene, if one waits.</summary>
    static SwallowFx? Idle(Engine engine)
    {
        if (!idle.TryGetValue(engine, out var waiting)) return null;
        // Those of a scene that has gone went with it.
        while (waiting.TryPop(out var fx))
            if (SceneObject.Exists(fx.Object) && !fx.IsRemoved) return fx;
        return null;
    }

    /// <summary>Done: hidden, and kept for the next swallow.</summary>
    void Finish()
    {
        Object.SetActive(false);
        into = null!;
        idle.GetOrCreateValue(Engine).Push(this);
    }

    /// <summary>The object that draws a ball: the shown skin for the player's ball, the ball itself otherwise.</summary>
    static SceneObject VisualOf(SceneObject ball) =>
        ball.Tag == "Player" && SceneObject.Exists(Ball.SelectedBall) ? Ball.SelectedBall : ball;

    static void Dust(SceneObject g)
    {
        Vector3 size = g.Placement.LossyScale;
        var o = g.Engine.CreateObject("Dust");
        o.Placement.Position = new Vector3(g.Position.X, 0.5f, g.Position.Z);
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = 28;
        burst.Speed = 4f + 0.35f * MathF.Max(size.X, size.Z);
        burst.Size = 0.5f + 0.06f * MathF.Max(size.X, size.Z);
        burst.Lifetime = 0.8f;
        burst.Gravity = -6f;
        burst.Color = Rgba.Hex(0xE8DCC8);
        burst.Color2 = Rgba.Hex(0xB9A88F);
        g.Engine.Remove(o, 1f);
    }

    protected override void OnFrame()
    {
        age += Clock.DeltaTime;
        float t = life > 0 ? MathF.Min(1, age / life) : 1;
        if (t >= 1 || !SceneObject.Exists(into))
        {
            Finish();
            return;
        }
        // Slow to start, quick to vanish: it is pulled in.
        float pull = t * t;
        Placement.Position = Vector3.Lerp(from, into.Position, pull);
        float shrink = 1 - t;
        Placement.LocalScale = startScale * (shrink * shrink * 0.9f + 0.1f * shrink);
    }
}

/// <summary>A short squash and stretch of a drawn mesh (its picture only: the object's scale and collider are untouched).</summary>
public sealed class Squash : Behaviour
{
    const float Duration = 0.35f;
    float amount, age = Duration;
    MeshRenderer? look;

    public static void Play(SceneObject visual, float amount)
    {
        if (!SceneObject.Exists(visual)) return;
        var s = visual.Get<Squash>() ?? visual.AddComponent<Squash>();
        s.amount = amount;
        s.age = 0;
    }

    protected override void OnFrame()
    {
        if (age >= Duration) return;
        look ??= Get<MeshRenderer>();
        age += Clock.DeltaTime;
        float t = MathF.Min(1, age / Duration);
        // Flattened at once, then a damped spring back through a little stretch.
        float k = amount * (1 - t) * MathF.Cos(t * MathF.PI * 2.5f);
        if (look is not null) look.MeshScale = t >= 1 ? Vector3.One : new Vector3(1 + k * 0.6f, 1 - k, 1 + k * 0.6f);
    }
}
