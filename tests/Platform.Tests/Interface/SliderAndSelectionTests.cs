/*
 * Checks a slider under the two ways of working it: dragging with the pointer and stepping with
 * the keyboard selection. Build lays out a slider and a button on one canvas and collects the
 * levels the slider reports. The tests then set input, run one frame and read the slider's value,
 * the reported levels or the selected widget.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Interface;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(GulpCity.Platform.Tests.Hosting.ProcessStatics.Name)]
public class SliderAndSelectionTests
{
    /// <summary>A slider 600 units wide across the middle of a 1280x720 screen, and a button under it.</summary>
    static (Slider slider, Button button, List<float> levels) Build(TestWorld w)
    {
        var canvas = w.Engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var s = w.Engine.CreateObject("slider", canvas);
        s.AddComponent<UiRect>().SizeDelta = new Vector2(600, 60);
        var levels = new List<float>();
        var slider = s.AddComponent<Slider>().Bind("SetLevel", levels.Add);
        var b = w.Engine.CreateObject("ok", canvas);
        var r = b.AddComponent<UiRect>();
        r.SizeDelta = new Vector2(300, 100);
        r.AnchoredPosition = new Vector2(0, -200);
        var button = b.AddComponent<Button>().Bind("Ok", () => { });
        return (slider, button, levels);
    }

    [Fact]
    public void APointerDrag_SetsTheLevelAlongTheWidth_AndReleaseEndsIt()
    {
        using var w = new TestWorld();
        var (slider, _, levels) = Build(w);
        // The slider's 600 units shrink by 720/1080 = 2/3 to 400 pixels, so it spans x from 440 to
        // 840. A quarter of the way along is x = 540.
        float s = 720f / 1080f, left = 640 - 300 * s, width = 600 * s;
        w.Engine.Input.SetPointer(new Vector2(left + width * 0.25f, 360), true);
        w.Frames(1);
        Assert.Equal(0.25f, slider.Value, 2);
        w.Engine.Input.SetPointer(new Vector2(left + width * 2f, 360), true);   // past the end
        w.Frames(1);
        Assert.Equal(1f, slider.Value);
        // Released at the left end, yet the value stays 1: the position of the release does not
        // count as a drag.
        w.Engine.Input.SetPointer(new Vector2(left, 360), false);
        w.Frames(1);
        w.Engine.Input.SetPointer(new Vector2(left + width * 0.5f, 360), false);
        w.Frames(1);
        Assert.Equal(1f, slider.Value);
        // Two entries prove that neither the release nor the later hover reported a level.
        // Rounding removes the float error of the pointer position.
        Assert.Equal([0.25f, 1f], levels.Select(l => MathF.Round(l, 2)));
    }

    [Fact]
    public void TheSelection_StepsASlider_WithLeftAndRight_AndMovesOnWithDown()
    {
        using var w = new TestWorld();
        var (slider, button, levels) = Build(w);
        slider.Show(0.5f);
        var input = w.Engine.Input;
        input.TapKey(Key.Tab);
        w.Frames(1);
        Assert.Same(slider, w.Engine.Ui.Selected);
        // One tap moves the level by 0.1: Right gives 0.6, and the two Lefts below go through 0.5
        // to 0.4.
        input.TapKey(Key.Right);
        w.Frames(1);
        Assert.Equal(0.6f, slider.Value, 3);
        input.TapKey(Key.Left);
        w.Frames(1);
        input.TapKey(Key.Left);
        w.Frames(1);
        Assert.Equal(0.4f, slider.Value, 3);
        input.TapKey(Key.Down);
        w.Frames(1);
        Assert.Same(button, w.Engine.Ui.Selected);
        // The pointer takes over: the selection goes.
        input.SetPointer(new Vector2(5, 5), true);
        // The press at (5, 5) is away from both widgets, so clearing the selection does not depend
        // on hitting one.
        w.Frames(1);
        Assert.Null(w.Engine.Ui.Selected);
    }
}
