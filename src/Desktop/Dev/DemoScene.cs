/*
 * Builds the demo's scenes in code: the registry maps names to builder functions, which run either
 * Build or BuildIcons. Build sets fog and light, lays out ground, city, props, ball and both
 * cameras, then creates the director and hands it to BuildInterface, which fills in its remaining
 * fields, Score and Coins. The mini-map links the two halves: the second camera draws into a
 * render target that an image widget shows. Widget and Button are the layout helpers, while
 * Pyramid and Tufts make meshes by hand.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Scenes;

namespace GulpCity.Dev;

/// <summary>
/// A stand-in world for the desktop layer until the game's own scenes draw something: every kind of mesh,
/// material and widget the renderers handle. "DemoCrowd" has about two thousand objects for frame-rate checks;
/// "DemoAd" and "DemoBoard" open the provider stand-ins' overlays.
/// </summary>
static class DemoScene
{
    static readonly Rgba Sky = Rgba.Hex(0xBFE3F5);

    public static SceneRegistry Registry() => new SceneRegistry()
        .Add("Demo", e => Build(e, crowd: false))
        .Add("DemoCrowd", e => Build(e, crowd: true))
        .Add("DemoAd", e => { Build(e, crowd: false); DemoServices.ShowRewarded(e); })
        .Add("DemoBoard", e => { Build(e, crowd: false); DemoServices.ShowLeaderboard(e); })
        .Add("DemoIcons", BuildIcons);

    /// <summary>Every icon large, with its name, under each of the four sprite shapes.</summary>
    static void BuildIcons(Engine e)
    {
        e.CreateObject("Camera").AddComponent<Camera>().IsMain = true;
        e.Find("Camera")!.Get<Camera>()!.Background = Rgba.Hex(0x37474F);
        var root = e.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        // The extra name matches no icon on purpose, so the page also shows what is drawn for an
        // unknown one.
        string[] names = [.. Icons.Names, "no-such-icon"];
        for (int i = 0; i < names.Length; i++)
        {
            // Eight icons to a row, filled left to right and then downwards: index 10 is column 2,
            // row 1, which lands at (-360, 80) from the canvas centre.
            int col = i % 8, row = i / 8;
            var at = new Vector2(-840 + col * 240, 330 - row * 250);
            var cell = Widget(e, root, names[i], new Vector2(0.5f, 0.5f), at, new Vector2(170, 170));
            cell.AddComponent<Image>().Sprite = Sprite.Rounded(Rgba.Hex(0x263238), 0.3f);
            var icon = Widget(e, cell, "icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130));
            icon.AddComponent<Image>().Sprite = Sprite.IconOf(names[i], i % 2 == 0 ? Rgba.Hex(0xFFD54F) : Rgba.White);
            var label = Widget(e, cell, "name", new Vector2(0.5f, 0), new Vector2(0, -30), new Vector2(240, 40));
            var l = label.AddComponent<Label>();
            l.Text = names[i];
            l.FontSize = 28;
        }
        Sprite[] shapes = [Sprite.Solid(Rgba.Hex(0xEF5350)), Sprite.Rounded(Rgba.Hex(0x66BB6A), 0.5f), Sprite.Circle(Rgba.Hex(0x42A5F5)),
            new Sprite("ring", SpriteShape.Ring, Rgba.Hex(0xFFCA28))];
        for (int i = 0; i < shapes.Length; i++)
            Widget(e, root, "shape", new Vector2(0.5f, 0.5f), new Vector2(-120 + i * 200, -440), new Vector2(150, 100)).AddComponent<Image>().Sprite = shapes[i];
        var spin = Widget(e, root, "spin", new Vector2(0.5f, 0.5f), new Vector2(720, -440), new Vector2(150, 150));
        spin.AddComponent<Image>().Sprite = Sprite.IconOf("star", Rgba.Hex(0xFFD54F));
        spin.AddComponent<Animator>().Clip = AnimClip.Spin;
        // A child of the spinning widget, so the text has to turn along with its parent.
        var turned = Widget(e, spin, "label", new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(200, 50));
        turned.AddComponent<Label>().Text = "turning";
    }

    static void Build(Engine e, bool crowd)
    {
        DemoServices.ShowBanner(e);

        // Look
        e.Environment.FogColor = Sky;
        // The crowd's grid reaches 107.5 units to either side against 28 for the small one, so its
        // fog starts and ends farther out; the small scene's distances would hide most of the
        // crowd.
        e.Environment.FogStart = crowd ? 45 : 28;
        e.Environment.FogEnd = crowd ? 140 : 85;
        e.Environment.Ambient = 0.42f;
        e.Environment.LightDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.35f));
        e.CreateObject("Sun").AddComponent<DirectionalLight>().Color = Rgba.Hex(0xFFF4E0);

        // Ground
        var ground = e.CreateObject("Ground");
        ground.Placement.LocalScale = new Vector3(crowd ? 24 : 14, 1, crowd ? 24 : 14);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = PrimitiveMesh.Plane;
        gr.Color = Rgba.Hex(0xB8E0A0);
        // Integer division groups texels into squares of 8, and the parity of the two square
        // numbers picks the shade: texel (8, 0) gives 1 + 0, odd, so it is tinted. Eight squares a
        // side, an even number, let the pattern repeat without a seam.
        gr.Texture = new TextureRef("demo-grass", 64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? Rgba.Hex(0xFFFFFF) : Rgba.Hex(0xDDEEDD));
        if (crowd)
        {
            var tufts = e.CreateObject("Tufts");
            tufts.AddComponent<MeshRenderer>().CustomMesh = Tufts(e.Random, 24_000, 110f);
            tufts.Get<MeshRenderer>()!.Color = Rgba.Hex(0x7CB342);
        }

        // Buildings
        int side = crowd ? 44 : 9;
        float spacing = crowd ? 5f : 7f;
        Rgba[] palette = [Rgba.Hex(0xFF8A80), Rgba.Hex(0xFFD180), Rgba.Hex(0x80D8FF), Rgba.Hex(0xB9F6CA), Rgba.Hex(0xEA80FC), Rgba.Hex(0xFFFFFF)];
        for (int i = 0; i < side; i++)
            for (int j = 0; j < side; j++)
            {
                // Subtracting half of (side - 1) centres the grid on x = 0, and the 10 shifts it
                // along z. With 9 places 7 apart, x runs from -28 to 28 and z from -18 to 38. The
                // 2f matters: for the even side of 44 the middle falls between two places, at
                // 21.5.
                float x = (i - (side - 1) / 2f) * spacing, z = (j - (side - 1) / 2f) * spacing + 10;
                if (MathF.Abs(x) < 6 && z > -22 && z < 18) continue;   // an open avenue for the ball and the camera behind it
                // Each building draws height, width, depth and colour from e.Random in this order,
                // so adding or moving a draw changes the buildings that come after it.
                float h = e.Random.Range(1.5f, crowd ? 9f : 12f);
                var b = e.CreateObject($"Building {i},{j}");
                // Half the height as y stands the box on the ground, since scaling stretches it
                // equally up and down from its centre.
                b.Placement.LocalPosition = new Vector3(x, h / 2, z);
                b.Placement.LocalScale = new Vector3(e.Random.Range(2f, 3.6f), h, e.Random.Range(2f, 3.6f));
                var r = b.AddComponent<MeshRenderer>();
                r.Color = palette[e.Random.Range(0, palette.Length)];
                // Buildings on every seventh diagonal of the grid get windows, and they share the
                // one static texture.
                if ((i + j) % 7 == 0) r.Texture = Windows;
            }

        // Props: trees, a pyramid, glass, a sign
        for (int k = 0; k < 6; k++)
        {
            var trunk = e.CreateObject("Trunk");
            trunk.Placement.LocalPosition = new Vector3(-5 + k * 2, 0.6f, 4 + (k % 2) * 2);
            trunk.Placement.LocalScale = new Vector3(0.35f, 0.6f, 0.35f);
            trunk.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Cylinder;
            trunk.Get<MeshRenderer>()!.Color = Rgba.Hex(0x8D6E63);
            var crown = e.CreateObject("Crown", trunk);
            // Position and scale are relative to the trunk and get multiplied by its scale: 4 x
            // 0.35 makes the crown 1.4 across, and 2.2 x 0.6 lifts it 1.32 above the trunk's
            // centre. Resizing the trunk therefore resizes and moves the crown too.
            crown.Placement.LocalPosition = new Vector3(0, 2.2f, 0);
            crown.Placement.LocalScale = new Vector3(4f, 2.4f, 4f);
            var cr = crown.AddComponent<MeshRenderer>();
            cr.Mesh = PrimitiveMesh.Sphere;
            cr.Color = Rgba.Hex(0x43A047);
        }
        var pyramid = e.CreateObject("Pyramid");
        // y is 0 here, not half the height as for the boxes, because this mesh has its base at y =
        // 0.
        pyramid.Placement.LocalPosition = new Vector3(5, 0, 6);
        pyramid.Placement.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        pyramid.AddComponent<MeshRenderer>().CustomMesh = Pyramid();
        pyramid.Get<MeshRenderer>()!.Color = Rgba.Hex(0xFFCA28);

        var capsule = e.CreateObject("Capsule");
        capsule.Placement.LocalPosition = new Vector3(-3, 1, 14);
        // A quarter turn about z lays the capsule down along the x axis.
        capsule.Placement.LocalRotation = MathUtil.Euler(0, 0, 90);
        capsule.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        capsule.Get<MeshRenderer>()!.Color = Rgba.Hex(0x7E57C2);

        var glass = e.CreateObject("Glass");
        glass.Placement.LocalPosition = new Vector3(2, 1.5f, 8);
        glass.Placement.LocalScale = new Vector3(3, 3, 0.4f);
        var gl = glass.AddComponent<MeshRenderer>();
        gl.Color = Rgba.Hex(0x4FC3F7, 0.45f);
        gl.Transparent = true;

        var sign = e.CreateObject("Sign");
        sign.Placement.LocalPosition = new Vector3(-4, 3.5f, 18);
        sign.Placement.LocalScale = new Vector3(4, 1.2f, 0.3f);
        var sr = sign.AddComponent<MeshRenderer>();
        sr.Color = Rgba.Hex(0xFF4081);
        sr.Unlit = true;

        var crate = e.CreateObject("Crate");
        crate.Placement.LocalPosition = new Vector3(4, 0.6f, 12);
        crate.Placement.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        crate.Placement.LocalRotation = MathUtil.Euler(0, 30, 0);
        crate.AddComponent<MeshRenderer>().Color = Rgba.Hex(0xFF7043);

        // The ball, its marker on the mini-map only, and the effects around it
        var ball = e.CreateObject("Ball");
        // The scale of 2 gives the ball a radius of 1, the value the director's rolling divides
        // by, and at y = 1 it rests on the ground. Change the size and both of these must follow.
        ball.Placement.LocalPosition = new Vector3(0, 1, 8);
        ball.Placement.LocalScale = new Vector3(2, 2, 2);
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = PrimitiveMesh.Sphere;
        br.Color = Rgba.Hex(0x1E88E5);
        var marker = e.CreateObject("Marker");
        marker.Layer = Layers.Minimap;
        marker.Placement.LocalScale = new Vector3(6, 0.2f, 6);
        var mr = marker.AddComponent<MeshRenderer>();
        mr.Mesh = PrimitiveMesh.Cylinder;
        mr.Color = Rgba.Hex(0xFF1744);
        mr.Unlit = true;
        var burst = e.CreateObject("Sparks");
        burst.Placement.LocalPosition = new Vector3(-2, 0.5f, 12);
        var sparks = burst.AddComponent<ParticleBurst>();
        sparks.Count = 30;

        // Cameras: the main one behind the ball, a top-down one into the mini-map
        var camObj = e.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 55;
        cam.Background = Sky;
        // Layers.Mask turns the layer number into its bit, and clearing that bit hides the marker
        // from this camera. The mini-map camera's mask is left as it comes.
        cam.CullingMask = Layers.Everything & ~Layers.Mask(Layers.Minimap);
        var miniObj = e.CreateObject("Minimap Camera");
        var mini = miniObj.AddComponent<Camera>();
        mini.Orthographic = true;
        mini.OrthographicSize = 30;
        // The same target is passed to BuildInterface below, where the mini-map widget uses it as
        // its texture.
        mini.Target = new RenderTarget(256, 256);
        mini.Background = Rgba.Hex(0x263238);
        // The director holds this camera 40 units above the ball, past the small scene's fog start
        // of 28, so with fog on even the ground straight below would be tinted.
        mini.FogEnabled = false;
        // Neither camera nor the marker is given a position here, because the director sets them
        // each frame from the ball. Score and Coins are still null until BuildInterface has run.
        var director = e.CreateObject("Director").AddComponent<DemoDirector>();
        director.Ball = ball;
        director.Marker = marker;
        director.Camera = camObj;
        director.Minimap = miniObj;
        director.Sparks = sparks;
        director.Crate = crate;

        BuildInterface(e, director, mini.Target);
    }

    /// <summary>
    /// The texture is a grid of 8 by 8 texel cells, 4 across and 8 up, each with a 4 by 4 pane at
    /// offsets 2 to 5. Texel (10, 3) has offsets 2 and 3 and is glass; (8, 3) has offset 0 and is
    /// wall.
    /// </summary>
    static readonly TextureRef Windows = new("demo-windows", 32, 64, (x, y) =>
        x % 8 is >= 2 and <= 5 && y % 8 is >= 2 and <= 5 ? Rgba.Hex(0x90CAF9) : Rgba.Hex(0xFFFFFF));

    static void BuildInterface(Engine e, DemoDirector director, RenderTarget minimap)
    {
        var root = e.CreateObject("Canvas");
        root.AddComponent<Canvas>();

        var title = Widget(e, root, "Title", new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(900, 130));
        var tl = title.AddComponent<Label>();
        tl.Text = "Gulp City";
        tl.FontSize = 96;
        tl.Outline = Rgba.Hex(0x1A237E);
        tl.OutlineWidth = 5;
        tl.Shadow = true;

        var info = Widget(e, root, "Info", new Vector2(0, 1), new Vector2(380, -60), new Vector2(700, 70));
        var il = info.AddComponent<Label>();
        // Accented letters, a currency sign, Chinese characters and a line break make this label a
        // test of glyph coverage and of multi-line layout.
        il.Text = "Zoë · Ünïcødé € 漢字\nsecond line, left";
        il.FontSize = 34;
        il.Align = TextAlign.Left;
        il.VAlign = TextVAlign.Top;
        il.Shadow = true;

        var score = Widget(e, root, "Score", new Vector2(1, 1), new Vector2(-250, -60), new Vector2(420, 70));
        var sl = score.AddComponent<Label>();
        sl.Align = TextAlign.Right;
        sl.FontSize = 48;
        sl.Color = Rgba.Hex(0xFFEB3B);
        sl.Outline = Rgba.Black;
        director.Score = sl;
        // The burst sits on the score widget itself and is drawn in the interface, where sizes run
        // to hundreds of units; hence numbers far above those of a burst in the world.
        var coins = score.AddComponent<ParticleBurst>();
        coins.InInterface = true;
        coins.Speed = 320;
        coins.Gravity = -500;
        coins.Size = 14;
        director.Coins = coins;

        var map = Widget(e, root, "Minimap", new Vector2(1, 1), new Vector2(-190, -280), new Vector2(300, 300));
        map.AddComponent<Image>().Texture = minimap;
        // 16 units larger than the map it is centred on, so the ring reaches 8 units past each
        // edge.
        var frame = Widget(e, map, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(316, 316));
        frame.AddComponent<Image>().Sprite = new Sprite("ring", SpriteShape.Ring, Rgba.White);

        // Button returns its widget, which lets this one get an Animator as well.
        Button(e, root, "Play", "play", new Vector2(0, 200), Rgba.Hex(0x43A047), true, () => DemoServices.ShowInterstitial(e)).AddComponent<Animator>();
        Button(e, root, "Board", "leaderboard", new Vector2(0, 60), Rgba.Hex(0x1E88E5), true, () => DemoServices.ShowLeaderboard(e));
        // The one button that isn't interactable, there to show the disabled look; its handler
        // does nothing.
        Button(e, root, "Locked", "lock", new Vector2(0, -80), Rgba.Hex(0xE53935), false, () => { });

        var name = Widget(e, root, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, -220), new Vector2(460, 90));
        name.AddComponent<Image>().Sprite = Sprite.Rounded(Rgba.Hex(0x37474F, 0.85f));
        var ti = name.AddComponent<TextInput>();
        ti.Placeholder = "Your name";
        var filled = Widget(e, root, "Filled", new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(460, 90));
        filled.AddComponent<Image>().Sprite = Sprite.Rounded(Rgba.Hex(0x37474F, 0.85f));
        var fi = filled.AddComponent<TextInput>();
        // The sample text has 31 characters, within this limit, so a change to either should keep
        // the text the shorter.
        fi.MaxLength = 40;
        fi.Text = "A rather long name that scrolls";
        e.Ui.Focus(fi);

        // Every icon, plus an unknown name, along the bottom
        string[] names = [.. Icons.Names, "no-such-icon"];
        for (int i = 0; i < names.Length; i++)
        {
            // Centres the row on x = 120 whatever the number of icons, 58 units apart. Five names
            // would stand at 4, 62, 120, 178 and 236; an even number straddles the middle because
            // of the 2f.
            var cell = Widget(e, root, names[i], new Vector2(0.5f, 0), new Vector2((i - (names.Length - 1) / 2f) * 58 + 120, 50), new Vector2(52, 52));
            cell.AddComponent<Image>().Sprite = Sprite.Circle(Rgba.Hex(0x263238, 0.6f));
            var icon = Widget(e, cell, "icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            icon.AddComponent<Image>().Sprite = Sprite.IconOf(names[i], i % 3 == 0 ? Rgba.Hex(0xFFD54F) : Rgba.White);
        }

        var stick = Widget(e, root, "Joystick", new Vector2(0, 0), new Vector2(250, 300), new Vector2(300, 300));
        // No reference is passed on: the director reads the stick through Joystick's static
        // values.
        stick.AddComponent<Joystick>();
    }

    /// <summary>
    /// Places a button from the middle of the parent's left edge, with `at` shifted 190 to the
    /// right. The text does triple duty as the object's name, the text bound to the button and, in
    /// capitals, the visible caption.
    /// </summary>
    static SceneObject Button(Engine e, SceneObject parent, string text, string icon, Vector2 at, Rgba color, bool interactable, Action click)
    {
        var b = Widget(e, parent, text, new Vector2(0, 0.5f), at + new Vector2(190, 0), new Vector2(320, 110));
        b.AddComponent<Image>().Sprite = Sprite.Rounded(color, 0.5f);
        var button = b.AddComponent<Button>();
        button.Bind(text, click);
        button.Interactable = interactable;
        var ic = Widget(e, b, "Icon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(64, 64));
        ic.AddComponent<Image>().Sprite = Sprite.IconOf(icon, Rgba.White);
        var lbl = Widget(e, b, "Label", new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(200, 90));
        var l = lbl.AddComponent<Label>();
        // The invariant form gives the same capitals under any system language; Turkish rules, for
        // one, would turn "i" into a dotted capital.
        l.Text = text.ToUpperInvariant();
        l.FontSize = 44;
        return b;
    }

    static SceneObject Widget(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // With both anchors on one point the rectangle doesn't stretch with its parent: SizeDelta
        // is its full size, and the position is an offset from that point. (0, 0) is the parent's
        // bottom left and (1, 1) its top right, so Score's (-250, -60) leads left and down from
        // the top right corner.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    static MeshData Pyramid()
    {
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f), top = new(0, 1, 0);
        // Counter-clockwise seen from outside; normals left for the renderer to work out (flat faces: separate corners).
        Vector3[] v = [a, top, b, b, top, c, c, top, d, d, top, a, a, b, c, a, c, d];
        // Four sides and a base of two triangles make 18 corners. None is shared, so the indices
        // simply count from 0 to 17.
        int[] idx = new int[v.Length];
        for (int i = 0; i < idx.Length; i++) idx[i] = i;
        var m = new MeshData { Vertices = v, Indices = idx, Name = "pyramid" };
        FixWinding(m);
        return m;
    }

    /// <summary>Flips any triangle whose face normal points toward the mesh's centre line.</summary>
    static void FixWinding(MeshData m)
    {
        var v = m.Vertices;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 p0 = v[m.Indices[t]], p1 = v[m.Indices[t + 1]], p2 = v[m.Indices[t + 2]];
            // The face is judged from the inner point (0, 0.3, 0), not from the origin. The
            // pyramid's base lies at y = 0, so seen from the origin its dot product would be 0 and
            // a wrong winding would pass; from 0.3 above, a downward normal gives +0.3 and an
            // upward one -0.3. The test suits convex meshes that contain this point.
            Vector3 n = Vector3.Cross(p1 - p0, p2 - p0), mid = (p0 + p1 + p2) / 3 - new Vector3(0, 0.3f, 0);
            // Swapping two corners reverses the triangle's direction; only the indices change, the
            // vertices stay as they are.
            if (Vector3.Dot(n, mid) < 0) (m.Indices[t + 1], m.Indices[t + 2]) = (m.Indices[t + 2], m.Indices[t + 1]);
        }
    }

    /// <summary>Grass tufts as separate triangles: more corners than one 16-bit-indexed part holds, so the upload splits them.</summary>
    static MeshData Tufts(GameRandom rng, int count, float half)
    {
        // Three corners and six indices per tuft: 24,000 tufts make 72,000 corners, above the
        // 65,536 that 16-bit indices can address.
        var v = new Vector3[count * 3];
        var idx = new int[count * 6];
        for (int t = 0; t < count; t++)
        {
            var c = new Vector3(rng.Range(-half, half), 0, rng.Range(-half, half));
            // Half a turn covers every direction, as the base line turned by a further half looks
            // the same. The base is 2w, or 0.5, wide.
            float a = rng.Range(0f, MathF.PI), w = 0.25f;
            var side = new Vector3(MathF.Cos(a) * w, 0, MathF.Sin(a) * w);
            v[t * 3] = c - side; v[t * 3 + 1] = c + new Vector3(0, rng.Range(0.4f, 0.9f), 0); v[t * 3 + 2] = c + side;
        }
        // Both faces, sharing corners.
        for (int t = 0; t < count; t++)
        {
            // The second triangle lists the same corners in reverse, so a tuft is visible from
            // either side even when back faces are culled. Tuft 2 owns corners 6, 7, 8 and gets
            // the indices 6, 7, 8, 6, 8, 7.
            idx[t * 6] = t * 3; idx[t * 6 + 1] = t * 3 + 1; idx[t * 6 + 2] = t * 3 + 2;
            idx[t * 6 + 3] = t * 3; idx[t * 6 + 4] = t * 3 + 2; idx[t * 6 + 5] = t * 3 + 1;
        }
        return new MeshData { Vertices = v, Indices = idx, Name = "tufts" };
    }
}
