using GulpCity.Desktop.Input;

namespace GulpCity.Desktop.Tests;

public class LostClickTrackerTests
{
    /// <summary>
    /// Frames split by '|': 'p' and 'r' are the server's raw left press and release drained that frame, in order;
    /// 'L' is raylib reporting a press that frame. <paramref name="taps"/> lists the frames where a tap fires.
    /// </summary>
    [Theory]
    [InlineData("pr", true, "0")]               // press and release in one poll: raylib saw nothing
    [InlineData("pr", false, "")]               // ...but over another window, or off ours
    [InlineData("Lpr", true, "")]               // raylib saw the press: an ordinary click, not a second one
    [InlineData("p|r", true, "1")]              // our drain split the click, raylib still saw nothing
    [InlineData("p|L|r", true, "")]             // raylib polled the press a frame after we drained it
    [InlineData("Lp|||||r", true, "")]          // a slow click or a joystick drag
    [InlineData("p|L|||r|pr", true, "5")]       // a slow click, then a quick tap
    [InlineData("pr|pr|pr", true, "0,1,2")]     // each quick tap counts once
    [InlineData("r|", true, "")]                // a release whose press came before we listened
    [InlineData("prpr", true, "0")]             // two taps in one frame make one click
    public void Frame_ReportsOnlyClicksRaylibNeverSaw(string frames, bool pointerInside, string taps)
    {
        var tracker = new LostClickTracker();
        var fired = new List<int>();
        string[] split = frames.Split('|');
        for (int i = 0; i < split.Length; i++)
        {
            bool[] raw = split[i].Where(c => c is 'p' or 'r').Select(c => c == 'p').ToArray();
            if (tracker.Frame(split[i].Contains('L'), raw, pointerInside)) fired.Add(i);
        }
        Assert.Equal(taps, string.Join(",", fired));
    }
}
