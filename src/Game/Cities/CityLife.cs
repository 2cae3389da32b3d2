using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;

namespace GulpCity.Game.Cities;

/// <summary>
/// What moves in the city besides the balls, all inside <c>Env</c> so it starts with the match: people on the
/// pavements (walkers on the navigation mesh of the pavement rings) and on the park lawns (free walkers), a drone
/// over the central crossing, birds high over the roofs, beach balls drifting in two parks, windmills in the parks,
/// and a plane that flies in from the west at the start and drops a gift box and a bunch of balloons over a park.
/// What a ball can swallow (people, beach balls, the gift box: "smallobjects"; windmills: "item2") sits directly under
/// <c>SmallObjects</c> like the street furniture, so the opponents hunt it too; the rest stays in <c>CityLife</c>.
/// </summary>
public static class CityLife
{
    const int LawnWalkers = 4;
    /// <summary>The walking band of a pavement, measured from the street's edge: clear of the kerbside furniture.</summary>
    const float BandFrom = 3.45f, BandTo = 3.85f;
    const float Pavement = 0.02f;

    public static void Build(Engine engine, City city, CityPlan plan)
    {
        var life = Group(engine, "CityLife", city.Env);
        var rng = new Random(CityPlan.Seed + 7);
        // The parks are the map's in any plan: the lawn walkers, beach balls, windmills and the plane's drop go there.
        var parks = Parks();

        // Walkable pavement rings, one round each block
        var mesh = Group(engine, "Walkways", life).AddComponent<NavMesh>();
        var rings = new Dictionary<(int, int), (Vector2 Min, Vector2 Max)>();
        for (int bz = 0; bz < plan.BlocksAcross; bz++)
            for (int bx = 0; bx < plan.BlocksAcross; bx++)
            {
                float x0 = CityPlan.StreetLine(bx) + CityPlan.StreetWidth / 2, x1 = CityPlan.StreetLine(bx + 1) - CityPlan.StreetWidth / 2;
                float z0 = CityPlan.StreetLine(bz) + CityPlan.StreetWidth / 2, z1 = CityPlan.StreetLine(bz + 1) - CityPlan.StreetWidth / 2;
                mesh.AddArea(x0 + BandFrom, z0 + BandFrom, x1 - BandFrom, z0 + BandTo, Pavement);
                mesh.AddArea(x0 + BandFrom, z1 - BandTo, x1 - BandFrom, z1 - BandFrom, Pavement);
                mesh.AddArea(x0 + BandFrom, z0 + BandFrom, x0 + BandTo, z1 - BandFrom, Pavement);
                mesh.AddArea(x1 - BandTo, z0 + BandFrom, x1 - BandFrom, z1 - BandFrom, Pavement);
                const float mid = (BandFrom + BandTo) / 2;
                rings[(bx, bz)] = (new Vector2(x0 + mid, z0 + mid), new Vector2(x1 - mid, z1 - mid));
            }

        // People on the pavements: one at each corner round every spawn crossing, where a match starts and the
        // camera is close to the ground; half of them under each walker's name
        var people = city.SmallObjects;
        int n = 0;
        foreach (var (slot, _) in plan.Spawns)
        {
            int i = (int)MathF.Round((slot.X - CityPlan.First) / CityPlan.Pitch), j = (int)MathF.Round((slot.Z - CityPlan.First) / CityPlan.Pitch);
            for (int dx = -1; dx <= 0; dx++)
                for (int dz = -1; dz <= 0; dz++)
                {
                    if (!rings.TryGetValue((i + dx, j + dz), out var ring)) continue;
                    // The ring's corner at the crossing, then a few steps along one of its two sides.
                    Vector2 corner = new(dx < 0 ? ring.Max.X : ring.Min.X, dz < 0 ? ring.Max.Y : ring.Min.Y);
                    float along = 2 + (float)rng.NextDouble() * 8;
                    Vector2 at = rng.Next(2) == 0 ? corner + new Vector2(dx < 0 ? -along : along, 0) : corner + new Vector2(0, dz < 0 ? -along : along);
                    var walker = Person(engine, people, n, at);
                    var agent = walker.AddComponent<NavAgent>();
                    agent.Speed = 1.2f + (float)rng.NextDouble() * 0.6f;
                    agent.BaseOffset = CityLifeArt.PersonHeight / 2;
                    agent.Mesh = mesh;
                    NavWanderer wanderer = n % 2 == 0 ? walker.AddComponent<WanderingAI>() : walker.AddComponent<WanderingAi>();
                    wanderer.wanderRadius = 9f;
                    wanderer.wanderTimer = 5f + (float)rng.NextDouble() * 3f;
                    n++;
                }
        }

        // People strolling on the park lawns
        for (int k = 0; k < LawnWalkers; k++)
        {
            var (min, max) = parks[k % parks.Count];
            Vector2 at = new(min.X + 4 + (float)rng.NextDouble() * (max.X - min.X - 8), min.Y + 4 + (float)rng.NextDouble() * (max.Y - min.Y - 8));
            var walker = Person(engine, people, n + k, at);
            var controller = walker.AddComponent<CharacterController>();
            controller.Radius = 0.3f;
            controller.Height = CityLifeArt.PersonHeight;
            var wander = walker.AddComponent<Wander>();
            wander.speed = 1.3f;
        }

        // A drone buzzing round the central crossing, its rotors spinning
        var centre = Group(engine, "CentralCrossing", life);
        for (int k = 0; k < 2; k++)
        {
            var drone = Group(engine, "Drone", centre);
            drone.Placement.Position = new Vector3(k * 4 - 2, 0, k * 3 - 1.5f);
            var glide = drone.AddComponent<RandomMoveNew>();
            glide.speed = 4f + k;
            glide.randomX = glide.randomZ = 5.5f;
            glide.minWaitTime = 0.5f;
            glide.maxWaitTime = 2f;
            var body = AddMesh(engine, "Body", drone, CityLifeArt.Drone, Vector3.Zero);
            body.Placement.LocalPosition = new Vector3(0, 5f + k, 0);
            body.AddComponent<FaceMotion>();
            for (int r = 0; r < 4; r++)
            {
                float a = (45 + r * 90) * MathUtil.Deg2Rad;
                var rotor = AddMesh(engine, "Rotor", body, CityLifeArt.Rotor, Vector3.Zero);
                rotor.Placement.LocalPosition = new Vector3(MathF.Sin(a) * 0.78f, 0.12f, MathF.Cos(a) * 0.78f);
                var spin = rotor.AddComponent<Rotator>();
                spin.speed = r % 2 == 0 ? 12 : -12;
                spin.move = new Vector3(0, 90, 0);
            }
        }

        // Birds gliding high over the roofs
        for (int k = 0; k < 4; k++)
        {
            var bird = Group(engine, "Bird", life);
            bird.Placement.Position = new Vector3(-90 + k * 60, 0, 40 - k * 30);
            var glide = bird.AddComponent<RandomMoveNew>();
            glide.speed = 18f + k * 3;
            glide.randomX = glide.randomZ = 130f;
            glide.minWaitTime = 0f;
            glide.maxWaitTime = 1f;
            var look = AddMesh(engine, "Wings", bird, CityLifeArt.Bird, Vector3.Zero, 0, new Vector3(1.6f));
            look.Placement.LocalPosition = new Vector3(0, 47f + k * 1.5f, 0);
            look.AddComponent<FaceMotion>();
        }

        // A beach ball drifting on an open corner of a park lawn, clear of the flower beds
        for (int k = 0; k < 1; k++)
        {
            var (min, max) = parks[k];
            Vector2 c = (min + max) / 2 + new Vector2(-8, 8);
            var ball = AddMesh(engine, "BeachBall", city.SmallObjects, CityLifeArt.BeachBall, new Vector3(c.X, 0.6f, c.Y), k * 90, new Vector3(1.2f));
            ball.Tag = CityPlan.SmallTag;
            ball.AddComponent<SphereCollider>();
            var body = AddBody(ball, 0.5f);
            body.FreezeRotation = true;
            body.Drag = 1.2f;
            body.Restitution = 0.4f;
            var drift = ball.AddComponent<RandomMovement>();
            drift.minSpeed = 0.4f;
            drift.maxSpeed = 2.2f;
        }

        // A windmill in a corner of every park, blades turning; a strong enough ball swallows it
        foreach (var (min, max) in parks)
        {
            var mill = AddMesh(engine, "Windmill", city.SmallObjects, CityLifeArt.Windmill, new Vector3(max.X - 4, 0, min.Y + 4), 315);
            mill.Tag = CityPlan.Item2Tag;
            var wall = mill.AddComponent<BoxCollider>();
            wall.Size = new Vector3(1.8f, 5.2f, 1.8f);
            wall.Center = new Vector3(0, 2.6f, 0);
            var blades = AddMesh(engine, "Blades", mill, CityLifeArt.Blades, Vector3.Zero);
            blades.Placement.LocalPosition = CityLifeArt.WindmillHub;
            blades.Placement.LocalRotation = Quaternion.Identity;
            var spin = blades.AddComponent<Rotator>();
            spin.speed = 2;
            spin.move = new Vector3(0, 0, 40);
        }

        Delivery(engine, life, city.SmallObjects, parks[0]);

        // Every burst a killed ball leaves turns its own way
        if (engine.Find("BlastParticles") is { } blast) blast.AddComponent<randomParticleRotation>().y = true;
    }

    /// <summary>A plane flies in over the west wall, drops a gift box and a bunch of balloons over the park, and is gone.</summary>
    static void Delivery(Engine engine, SceneObject life, SceneObject swallowable, (Vector2 Min, Vector2 Max) park)
    {
        Vector2 c = (park.Min + park.Max) / 2;
        const float height = 17f;
        var dropPoint = Group(engine, "DropPoint", life);
        dropPoint.Placement.Position = new Vector3(c.X, height, c.Y);

        var gift = AddMesh(engine, "GiftBox", swallowable, CityLifeArt.Crate, dropPoint.Position);
        gift.Tag = CityPlan.SmallTag;
        gift.AddComponent<BoxCollider>().Size = new Vector3(1.3f);
        AddBody(gift, 0.8f);
        gift.SetActive(false);

        var balloons = AddMesh(engine, "Balloons", life, CityLifeArt.Balloons, dropPoint.Position);
        var sway = balloons.AddComponent<Rotator>();
        sway.speed = 1;
        sway.move = new Vector3(0, 25, 0);
        balloons.SetActive(false);

        var plane = AddMesh(engine, "Plane", life, CityLifeArt.Plane, new Vector3(c.X - 220, height, c.Y), 90);
        var paint = new Material("PlanePaint");
        plane.Get<MeshRenderer>()!.Material = paint;
        var cargo = AddMesh(engine, "Cargo", plane, CityLifeArt.Crate, Vector3.Zero);
        cargo.Placement.LocalPosition = new Vector3(0, -1.3f, 0.4f);
        cargo.Placement.LocalRotation = Quaternion.Identity;
        cargo.Placement.LocalScale = new Vector3(0.8f);
        var fly = plane.AddComponent<PlaneScript>();
        fly.target = dropPoint.Placement;
        fly.player = gift;
        fly.Cam = balloons;
        fly.jump = cargo;
        fly.mat = paint;
        fly.cols = [Rgba.Hex(0xF0524F), Rgba.Hex(0x3D8BFF), Rgba.Hex(0xFFC83D), Rgba.Hex(0x38C172), Rgba.Hex(0xF7F7F2), Rgba.Hex(0xB45CFF)];
    }

    static SceneObject Person(Engine engine, SceneObject parent, int look, Vector2 at)
    {
        var o = AddMesh(engine, "Person", parent, CityLifeArt.Person(look), new Vector3(at.X, Pavement + CityLifeArt.PersonHeight / 2, at.Y), look * 47 % 360);
        o.Tag = CityPlan.SmallTag;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, CityLifeArt.PersonHeight, 0.4f);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        return o;
    }

    /// <summary>The lawns of the park blocks (inside their pavements).</summary>
    static List<(Vector2 Min, Vector2 Max)> Parks()
    {
        var parks = new List<(Vector2, Vector2)>();
        for (int bz = 0; bz < CityPlan.Blocks; bz++)
            for (int bx = 0; bx < CityPlan.Blocks; bx++)
                if (CityPlan.KindOf(bx, bz) == BlockKind.Park) parks.Add(CityPlan.Interior(bx, bz));
        // The western park first: the plane comes in from that side.
        parks.Sort((a, b) => a.Item1.X.CompareTo(b.Item1.X));
        return parks;
    }
}
