/*
 * Tests the interface from layout to input: scaled rectangles, clicks, hit testing, text fields
 * and the on-screen joystick. Tests that need a scene build widgets in a TestWorld, set the
 * pointer or a key, and step a frame so that the engine reads it. The text tests mostly use a bare
 * TextInput, whose content is held to 64 UTF-16 units and 16 perceived characters at once. Layout
 * sizes are for a window 1080 high; the default 1280 by 720 window shows them at two thirds.
 */
using System.Numerics;
using System.Text;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Interface;

[Collection(GulpCity.Platform.Tests.Hosting.ProcessStatics.Name)]
public class InterfaceTests
{
    sealed class Target : Behaviour
    {
        public int Clicks;
        public string? Name;
        public void PlayGame() => Clicks++;
        public void SetName(string n) => Name = n;
    }

    /// <summary>
    /// The rectangle keeps its default anchors and so sits in the middle of the window. At 1280 by
    /// 720 it is about 267 by 133 pixels around (640, 360), the point the click tests use.
    /// </summary>
    static (SceneObject canvas, UiRect rect, Button button) ButtonAtCentre(TestWorld w, Target t)
    {
        var canvas = w.Engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var b = w.Engine.CreateObject("play", canvas);
        var rect = b.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(400, 200);
        var button = b.AddComponent<Button>().Bind(t, nameof(Target.PlayGame));
        return (canvas, rect, button);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1, 1)]
    public void Rect_ScalesWithWindowHeight_AndStaysFinite(int width, int height)
    {
        using var w = new TestWorld();
        w.Engine.Screen.Width = width;
        w.Engine.Screen.Height = height;
        var (_, rect, _) = ButtonAtCentre(w, w.Engine.CreateObject("t").AddComponent<Target>());
        UiBox box = rect.ComputeRect(w.Engine.Screen);
        // Only the height sets the scale: 720 gives 0.667 and a button 266.67 pixels wide, 1080
        // gives 400. The one-pixel window must still give finite numbers.
        float scale = height / 1080f;
        Assert.Equal(400 * scale, box.Size.X, 2);
        Assert.Equal(new Vector2(width / 2f, height / 2f).X, box.Center.X, 2);
        Assert.True(float.IsFinite(box.Min.X) && float.IsFinite(box.Min.Y));
    }

    [Fact]
    public void Rect_AnchoredToCorner_StaysInTheCorner()
    {
        using var w = new TestWorld();
        var canvas = w.Engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = w.Engine.CreateObject("clock", canvas);
        var r = o.AddComponent<UiRect>();
        // With anchors and pivot at (1, 1) the box hangs from the corner of largest x and y, so a
        // negative position moves it inwards. The 20 units become 13.33 pixels, which puts that
        // corner at (1266.67, 706.67).
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(1, 1);
        r.SizeDelta = new Vector2(300, 100);
        r.AnchoredPosition = new Vector2(-20, -20);
        UiBox box = r.ComputeRect(w.Engine.Screen);
        float s = 720f / 1080f;
        Assert.Equal(1280 - 20 * s, box.Max.X, 2);
        Assert.Equal(720 - 20 * s, box.Max.Y, 2);
    }

    [Fact]
    public void Click_OnRelease_OverTheSameButton_CallsItsOperation_AndHiddenOrDisabledButtonsDoNot()
    {
        using var w = new TestWorld();
        var t = w.Engine.CreateObject("t").AddComponent<Target>();
        var (canvas, _, button) = ButtonAtCentre(w, t);
        // Press and release each get a frame of their own; set within one frame, the press would
        // be overwritten before the engine saw it.
        void Tap()
        {
            w.Engine.Input.SetPointer(new Vector2(640, 360), true); w.Frames(1);
            w.Engine.Input.SetPointer(new Vector2(640, 360), false); w.Frames(1);
        }
        Tap();
        Assert.Equal(1, t.Clicks);
        Assert.Equal("PlayGame", button.Operation);
        // The two taps each have one reason to fail: first the button is disabled, then it is
        // enabled again but its canvas is inactive. The count must stay at 1 through both.
        button.Interactable = false;
        Tap();
        canvas.SetActive(false);
        button.Interactable = true;
        Tap();
        Assert.Equal(1, t.Clicks);
        // Pressing off the button and releasing on it is not a click.
        canvas.SetActive(true);
        w.Engine.Input.SetPointer(new Vector2(10, 10), true); w.Frames(1);
        w.Engine.Input.SetPointer(new Vector2(640, 360), false); w.Frames(1);
        Assert.Equal(1, t.Clicks);
    }

    [Fact]
    public void PointerOverInterface_AnswersFromTheSameHitTest()
    {
        using var w = new TestWorld();
        ButtonAtCentre(w, w.Engine.CreateObject("t").AddComponent<Target>());
        // The pointer only hovers here; no press is needed to count as over the interface.
        w.Engine.Input.SetPointer(new Vector2(640, 360), false); w.Frames(1);
        Assert.True(w.Engine.Ui.IsPointerOverInterface());
        w.Engine.Input.SetPointer(new Vector2(5, 5), false); w.Frames(1);
        Assert.False(w.Engine.Ui.IsPointerOverInterface());
    }

    [Theory]
    [InlineData("Zoë", 16, "Zoë")]
    [InlineData("abc\u0007def", 16, "abcdef")]
    [InlineData("evil\u202Eexe.txt", 16, "evilexe.txt")]
    [InlineData("Владимир Петров", 8, "Владимир")]
    [InlineData("e\u0301e\u0301e\u0301", 2, "e\u0301e\u0301")]
    [InlineData("👍🏽👍🏽👍🏽", 2, "👍🏽👍🏽")]
    [InlineData("\uD800lone", 16, "lone")]
    public void TextInput_CleansAndLimitsByPerceivedCharacters(string typed, int max, string expected)
    {
        // The limit counts what a reader sees as one character: with a limit of 2, three accented
        // letters become two, which is four chars, and a thumb with its skin tone counts once.
        // Control characters, direction overrides and lone surrogates are dropped.
        Assert.Equal(expected, TextInput.Clean(typed, max));
    }

    static string Marks(int n) => "a" + new string('\u0301', n);

    // Looked up by name: xunit's case serialisation mangles some of these strings.
    static string Sample(string name) => name switch
    {
        "a and 100,000 marks" => Marks(100_000),
        "sixteen letters and a mark" => new string('b', 16) + "e\u0301",
        "zero-width space, joiner and non-joiner" => "A\u200Bn\u200Da\u200C",
        "byte-order marks" => "\uFEFFAna\uFEFF",
        "soft hyphen" => "Ma\u00ADrie",
        "line and paragraph separators" => "Ann\u2028Lee\u2029",
        "word joiner" => "Jo\u2060e",
        "family emoji" => "👨\u200D👩\u200D👧",
        "seventeen flags" => string.Concat(Enumerable.Repeat("🇫🇷", 17)),
        "twenty families" => string.Concat(Enumerable.Repeat("👨\u200D👩\u200D👧", 20)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Each row gives the UTF-16 units and the perceived characters that remain. Sixteen flags of
    /// four units, or eight families of eight, fill the 64 units exactly. A single character longer
    /// than the cap is itself cut: the letter keeps 63 of its marks. In the second row the accented
    /// letter would be the seventeenth, and its mark must not land on the last b.
    /// </summary>
    [Theory]
    [InlineData("a and 100,000 marks", 64, 1)]
    [InlineData("sixteen letters and a mark", 16, 16)]
    [InlineData("zero-width space, joiner and non-joiner", 3, 3)]
    [InlineData("byte-order marks", 3, 3)]
    [InlineData("soft hyphen", 5, 5)]
    [InlineData("line and paragraph separators", 6, 6)]
    [InlineData("word joiner", 3, 3)]
    [InlineData("family emoji", 8, 1)]
    [InlineData("seventeen flags", 64, 16)]
    [InlineData("twenty families", 64, 8)]
    public void TextInput_CapsByCharactersAndLength_AndTypingAgreesWithPasting(string sample, int units, int characters)
    {
        string text = Sample(sample);
        var pasted = new TextInput();
        pasted.Type(text);
        var typed = new TextInput();
        // Going by runes keeps surrogate pairs whole, as a keyboard would deliver them. Pasting,
        // typing and setting Text must all give the same result.
        foreach (Rune r in text.EnumerateRunes()) typed.Type(r.ToString());
        var set = new TextInput { Text = text };

        Assert.Equal(units, pasted.Text.Length);
        Assert.Equal(characters, new System.Globalization.StringInfo(pasted.Text).LengthInTextElements);
        Assert.Equal(pasted.Text, typed.Text);
        Assert.Equal(pasted.Text, set.Text);
        // The joiner U+200D is not in this list because families need it; it is dropped only where
        // it joins nothing, as between the plain letters of one sample.
        Assert.DoesNotContain(pasted.Text, c => c is '\u200B' or '\u200C' or '\uFEFF' or '\u00AD' or '\u2028' or '\u2029' or '\u2060');
        // Full stays full: nothing more joins the last character.
        pasted.Type("\u0301");
        typed.Type("\u0301");
        Assert.Equal(typed.Text, pasted.Text);
    }

    /// <summary>
    /// Sizes in UTF-16 units, which the rows below rely on: family 8, tag flag 14, and 4 for each
    /// of the others.
    /// </summary>
    static string Character(string name) => name switch
    {
        "family" => "👨\u200D👩\u200D👧",
        "tag flag" => "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F",
        "skin tone" => "👍🏽",
        "flag" => "🇯🇵",
        "combining pile" => "e\u0301\u0302\u0303",
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Finds characters cut short: text ending in a joiner, or in a tag character without the
    /// closing U+E007F. Empty text passes, because the default rune is zero.
    /// </summary>
    static bool TextIsTidy(string s) =>
        !s.EndsWith('\u200D') && !(s.EnumerateRunes().LastOrDefault().Value is >= 0xE0020 and <= 0xE007E);

    // Families (eight units each) and letters fill the field to just before one character; that character, then a
    // letter, is pasted. The 64-unit cap, or the sixteen-character one, takes the character whole or not at all.
    [Theory]
    [InlineData("family", 7, 0, true)]
    [InlineData("family", 7, 1, false)]
    [InlineData("tag flag", 6, 2, true)]
    [InlineData("tag flag", 6, 3, false)]
    [InlineData("skin tone", 7, 4, true)]
    [InlineData("skin tone", 7, 5, false)]
    [InlineData("flag", 7, 4, true)]
    [InlineData("flag", 7, 5, false)]
    [InlineData("combining pile", 7, 4, true)]
    [InlineData("combining pile", 7, 5, false)]
    [InlineData("family", 0, 15, true)]
    [InlineData("tag flag", 1, 14, true)]
    [InlineData("combining pile", 1, 15, false)]
    public void TextInput_CapsCutBetweenCharacters_NeverInsideOne(string character, int families, int letters, bool fits)
    {
        string before = string.Concat(Enumerable.Repeat(Character("family"), families)) + new string('a', letters);
        string whole = before + Character(character) + "z";
        // The z never arrives, even where it would fit. Seven families and five letters are 61
        // units; a skin-toned thumb would make 65 and is refused, and the z, which would make only
        // 62, is refused with it. Otherwise a paste would lose a character from its middle.
        string expected = before + (fits ? Character(character) : "");

        var pasted = new TextInput();
        pasted.Type(whole);
        Assert.Equal(expected, pasted.Text);
        Assert.Equal(expected, new TextInput { Text = whole }.Text);
        // A piece at a time the field keeps what fitted as it came, and still never keeps half a character.
        var typed = new TextInput { Text = before };
        // Rune by rune, part of a character can fit where the whole cannot: at 61 units the bare
        // thumb makes 63, and only its skin tone is refused. So an exact result is required only
        // when the whole character fits.
        foreach (Rune r in (Character(character) + "z").EnumerateRunes()) typed.Type(r.ToString());
        Assert.StartsWith(before, typed.Text, StringComparison.Ordinal);
        Assert.True(TextIsTidy(typed.Text), typed.Text);
        Assert.InRange(typed.Text.Length, 0, 64);
        Assert.InRange(new System.Globalization.StringInfo(typed.Text).LengthInTextElements, 0, 16);
        if (fits) Assert.Equal(expected, typed.Text);
    }

    [Fact]
    public void TextInput_LongPaste_StopsAtTheCap_AndWhatFollowsIsStillRefused()
    {
        // One repeat is 16 units but 8 characters, so the paste is 1,048,576 units long and the
        // character cap stops it after two repeats, at only 32 units.
        string megabyte = string.Concat(Enumerable.Repeat("Ann 👨\u200D👩\u200D👧 e\u0301 ", 1 << 16));
        string sixteen = string.Concat(Enumerable.Repeat("Ann 👨\u200D👩\u200D👧 e\u0301 ", 2));
        var input = new TextInput();
        input.Type(megabyte);
        Assert.Equal(sixteen, input.Text);
        // The mark would join the last character refused.
        input.Type("\u0301");
        Assert.Equal(sixteen, input.Text);
        // Removing a character makes room and must also end the refusal, so that the next letter
        // is taken.
        input.Backspace();
        input.Type("x");
        Assert.EndsWith("x", input.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TextInput_BackspaceRemovesAWholeCharacter_AndSubmitCallsTheOperation()
    {
        using var w = new TestWorld();
        var t = w.Engine.CreateObject("t").AddComponent<Target>();
        var o = w.Engine.CreateObject("name");
        var input = o.AddComponent<TextInput>().Bind(t, nameof(Target.SetName));
        input.Type("Ana👍🏽");
        // The thumb and its skin tone are two runes and four units, and one Backspace must take
        // both.
        input.Backspace();
        Assert.Equal("Ana", input.Text);
        input.Submit();
        Assert.Equal("Ana", t.Name);
    }

    [Fact]
    public void Joystick_ClampsWhileDragged_AndZeroesOnRelease()
    {
        using var w = new TestWorld();
        var canvas = w.Engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var j = w.Engine.CreateObject("stick", canvas);
        var r = j.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(400, 400);
        j.AddComponent<Joystick>();
        // The drag has to begin on the stick, which reaches about 133 pixels from its centre at
        // this scale. The next position is 360 pixels to the right, far past the rim, and must
        // still give exactly 1.
        w.Engine.Input.SetPointer(new Vector2(640, 360), true); w.Frames(1);
        w.Engine.Input.SetPointer(new Vector2(1000, 360), true); w.Frames(1);
        Assert.Equal(1f, Joystick.HVal, 3);
        Assert.Equal(0f, Joystick.Vval, 3);
        w.Engine.Input.SetPointer(new Vector2(1000, 360), false); w.Frames(1);
        Assert.Equal(0f, Joystick.HVal);
        // Keys feed the same two static values as the drag, and letting go must zero them as well.
        w.Engine.Input.SetKey(GulpCity.Platform.Input.Key.W, true); w.Frames(1);
        Assert.Equal(1f, Joystick.Vval);
        w.Engine.Input.SetKey(GulpCity.Platform.Input.Key.W, false); w.Frames(1);
        Assert.Equal(0f, Joystick.Vval);
    }

    [Theory]
    // the layers as made: name:sort order, ">parent" for a canvas inside another, "-" for one without a button of its own
    // | the layers bottom to top | the one the pointer hits
    [InlineData("a:0 b:0", "a b", "b")]                // equal orders: the later one is drawn on top, and hit
    [InlineData("a:3 b:0", "b a", "a")]
    [InlineData("a:5- b:0>a c:1", "b c a", "c")]       // b, inside a, is a layer of its own, under c though a is over c
    [InlineData("a:5- b:9>a c:1", "c a b", "b")]
    public void HitTest_FindsTheWidgetOfTheLayerDrawnOnTop(string layers, string bottomToTop, string hit)
    {
        using var w = new TestWorld();
        var made = new Dictionary<string, SceneObject>();
        foreach (string layer in layers.Split(' '))
        {
            // For "b:0>a" the name is b and the rest splits into order 0 and parent a; a trailing
            // dash is cut off before the order is parsed. A parent must be listed before its
            // child, because it is looked up among the canvases already made.
            string name = layer.Split(':')[0];
            string[] rest = layer.Split(':')[1].TrimEnd('-').Split('>');
            var canvas = w.Engine.CreateObject(name, rest.Length > 1 ? made[rest[1]] : null);
            canvas.AddComponent<Canvas>().SortOrder = int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture);
            canvas.AddComponent<UiRect>().SizeDelta = new Vector2(1920, 1080);
            made[name] = canvas;
            // A layer without a button takes part in the order but offers nothing to hit. In the
            // third row a is on top, so the hit falls through to c.
            if (layer.EndsWith('-')) continue;
            var b = w.Engine.CreateObject(name + " button", canvas);
            b.AddComponent<UiRect>().SizeDelta = new Vector2(400, 200);
            b.AddComponent<Button>();
        }
        // The buttons all cover the window's centre, so only the order of the layers decides which
        // one is found.
        Assert.Equal(hit + " button", w.Engine.Ui.HitTest(new Vector2(640, 360))?.Owner.Name);
        // The drawing walks these same layers.
        Assert.Equal(bottomToTop, string.Join(' ', w.Engine.Ui.Layers().Select(c => c.Owner.Name)));
    }
}
