/*
 * Drives the game without a window, as a script or tool would, and checks what the host promises:
 * its verbs, the start order, and the handling of the data folder. Most tests call Start, which
 * opens a host on a temporary folder with the small scene made by Build, and then read the
 * counters in Panel. The folder tests start hosts on locked, read-only or unusable paths and
 * compare the exact messages. Joystick values are static and outlive a host, so the class runs in
 * the ProcessStatics collection.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;
using GulpCity.Platform.Tests.Storage;

namespace GulpCity.Platform.Tests.Hosting;

[Collection(ProcessStatics.Name)]
public sealed class HeadlessHostTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "gulp-host-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Kept one level below root, so that a test can put other things beside the data folder and
    /// Dispose still removes them all.
    /// </summary>
    string Dir => Path.Combine(root, "data");

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Stands in for the game: its public methods are bound by name to widgets, and its counters
    /// show which calls and frames got through.
    /// </summary>
    public sealed class Panel : Behaviour
    {
        public int Plays, Frames;
        public string? Name;
        public void PlayGame() => Plays++;
        public void SetName(string name) => Name = name;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The panel is made first because the widgets bind to it. Binding by method name also gives
    /// the operation the name that Press and Type look up. Quit sits on an inactive object, so its
    /// name can be found but it must not be pressed.
    /// </summary>
    static void Build(Engine e)
    {
        var panel = e.CreateObject("Panel").AddComponent<Panel>();
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var play = e.CreateObject("Play", canvas);
        play.AddComponent<UiRect>();
        play.AddComponent<Button>().Bind(panel, nameof(Panel.PlayGame));
        var hidden = e.CreateObject("Hidden", canvas);
        hidden.AddComponent<UiRect>();
        hidden.AddComponent<Button>().Bind("Quit", () => { });
        hidden.SetActive(false);
        e.CreateObject("Name", canvas).AddComponent<TextInput>().Bind(panel, nameof(Panel.SetName));
        e.CreateObject("Stick", canvas).AddComponent<UiRect>().Owner.AddComponent<Joystick>();
    }

    /// <summary>
    /// Registers Panel and an empty second scene. Without a dir it uses the shared Dir, so two
    /// calls in one test compete for the same folder unless the first host is disposed.
    /// </summary>
    HeadlessHost Start(string? dir = null, NetworkReachability reach = NetworkReachability.ViaLocalAreaNetwork) => HeadlessHost.Start(
        new StartOptions { DataDirectory = dir ?? Dir, StartScene = "Panel", Reachability = reach },
        new SceneRegistry().Add("Panel", Build).Add("Other", _ => { }));

    [Fact]
    public void Verbs_StepPressTypeAndSteer_AsTheGameWouldSeeIt()
    {
        using var host = Start();
        var panel = host.Find("Panel")!.Get<Panel>()!;
        Assert.Equal("Panel", host.LoadedScene);

        // At 60 frames a second, 0.5 s gives 30 frames. RunUntil then stops as soon as the count
        // reaches 40, and the condition that is never met uses up its full 0.1 s, six more frames,
        // which makes 46.
        host.Run(0.5);
        Assert.Equal(30, panel.Frames);
        Assert.Equal(0.5, host.Time, 6);
        Assert.True(host.RunUntil(() => panel.Frames >= 40, 1));
        Assert.False(host.RunUntil(() => false, 0.1));
        Assert.Equal(46, panel.Frames);

        host.Press(nameof(Panel.PlayGame));
        Assert.Equal(1, panel.Plays);
        // The refusal has to say which object carries the operation and why it cannot be pressed,
        // so a script's author can see what is wrong.
        var refused = Assert.Throws<InvalidOperationException>(() => host.Press("Quit"));
        Assert.Contains("Quit [Hidden, hidden]", refused.Message, StringComparison.Ordinal);

        // Type cleans the text as the field does, dropping the zero-width space and the line
        // break, and also submits it: the panel has its name without a further call.
        host.Type(nameof(Panel.SetName), "Ann\u200B\nLee");
        Assert.Equal("AnnLee", panel.Name);
        Assert.Throws<InvalidOperationException>(() => host.Type("Nothing", "x"));

        // Each axis is clamped by itself: -2 becomes -1 while 0.5 stays, although that pair lies
        // outside the unit circle. The values are read after a step.
        host.SetJoystick(0.5f, -2);
        host.Step();
        Assert.Equal((0.5f, -1f), (Joystick.HVal, Joystick.Vval));
        host.SetJoystick(0, 0);
        host.Step();
        Assert.Equal((0f, 0f), (Joystick.HVal, Joystick.Vval));
        Assert.Null(host.Find("nobody"));
    }

    [Fact]
    public void Reachability_HasOneSource_TheDevice()
    {
        using var host = Start(reach: NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, host.Engine.Services.Device.Reachability);
        // A change made on the host's device must show through the engine's services at once, with
        // no step between.
        host.Device.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ViaCarrierDataNetwork, host.Engine.Services.Device.Reachability);
    }

    [Fact]
    public void Registration_ResetsBeforeTheEngine_AndExtendsScenesAtTheirPoints_OnEveryLoad()
    {
        var journal = new List<string>();
        var game = new SceneRegistry()
            .OnReset(() => journal.Add("reset"))
            .OnEngineStart(_ => journal.Add("engine"))
            .Add("Panel", e => { Build(e); journal.Add("build Panel"); })
            .Add("Other", e => { journal.Add("build Other"); e.Scenes.Extend("Other: middle"); journal.Add("build Other, end"); })
            .Extend("Panel", e => journal.Add($"extend Panel, panel built: {e.Find("Panel") is not null}"))
            .Extend("Other: middle", _ => journal.Add("extend Other: middle"));
        using var host = HeadlessHost.Start(new StartOptions { DataDirectory = Dir, StartScene = "Panel" }, game);
        // Loads the second scene and then the first again, each followed by a step. The journal
        // shows that reset and engine start run once, while extensions run at every load: Panel's
        // after its builder has finished, and the one for the middle of Other exactly where the
        // builder calls Extend.
        host.Engine.Scenes.LoadScene("Other");
        host.Step();
        host.Engine.Scenes.LoadScene("Panel");
        host.Step();
        Assert.Equal(
            ["reset", "engine", "build Panel", "extend Panel, panel built: True", "build Other", "extend Other: middle", "build Other, end",
             "build Panel", "extend Panel, panel built: True"],
            journal);
    }

    /// <summary>
    /// Plays nothing and only counts updates, so the test sees how often the engine calls its
    /// audio.
    /// </summary>
    sealed class CountingAudio : Audio.IAudio
    {
        public int Updates;
        public float MasterVolume { get; set; } = 1;
        public Audio.TrackName? Music => null;
        public bool Paused { get; set; }
        public void Play(Audio.SoundName sound, float volume = 1, float pitch = 1) { }
        public void PlayMusic(Audio.TrackName track) { }
        public void Update() => Updates++;
    }

    [Fact]
    public void Audio_IsUpdatedOnceAFrame_ThroughItsInterface()
    {
        var audio = new CountingAudio();
        // Goes through HostSetup because the audio can be passed in there. Nothing has loaded the
        // scene yet, so the test does it before stepping.
        using var game = HostSetup.Start(HostSetup.OpenDataFolder(Dir), new StartOptions { DataDirectory = Dir }, new SceneRegistry().Add("Panel", Build), audio).Engine;
        game.LoadInitialScene();
        for (int i = 0; i < 5; i++) game.Step(1.0 / 60);
        Assert.Equal(5, audio.Updates);
    }

    [Fact]
    public void NewHost_StartsFromAReleasedJoystick()
    {
        using (var first = Start())
        {
            // Leaves the static stick values at full tilt on purpose. Without a reset at the next
            // start, the second host would begin by steering.
            first.SetJoystick(1, 1);
            first.Step();
        }
        using var second = Start();
        Assert.Equal((0f, 0f, (Vector2?)null), (Joystick.HVal, Joystick.Vval, second.Engine.Input.StickOverride));
    }

    [Fact]
    public void SecondHost_OnTheSameFolder_FailsClearly_AndTheFirstKeepsItsProgress()
    {
        using var first = Start();
        first.Settings.SetInt("Cash", 50);

        // Opening the folder must fail while the first host holds it, and must leave that host's
        // settings usable.
        var e = Assert.Throws<DataFolderException>(() => Start());
        Assert.Equal($"Gulp City is already running with the data folder {Dir}. Close that copy first, or start this one with another --data-dir.", e.Message);

        first.Settings.Flush();
        // Gives the folder up so that the third start can take it. The using declaration disposes
        // this host once more at the end, so a second Dispose has to be harmless.
        first.Dispose();
        using var later = Start();
        Assert.Equal(50, later.Settings.GetInt("Cash"));
    }

    /// <summary>Makes the folder take no new files: immutable when run as root, without write permission otherwise.</summary>
    static bool MakeReadOnly(string dir, bool on)
    {
        // Returns whether the change took effect. Root is not held back by permission bits, so it
        // needs the immutable mark instead; on Windows nothing is tried.
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName == "root") return Immutable.Set(dir, on);
        File.SetUnixFileMode(dir, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return true;
    }

    [Fact]
    public void ReadOnlyDataFolder_StillRuns_Unlocked_WithItsWarning()
    {
        using (var first = Start()) first.Settings.SetInt("Cash", 50);
        // An existing file can still be opened in a folder that takes no new ones. Deleting the
        // lock file forces the start to create it, which is what must fail here.
        File.Delete(Path.Combine(Dir, DataFolder.LockFileName));
        if (!MakeReadOnly(Dir, on: true))
        {
            // No way to make a folder read-only here: ask the lock as a read-only folder would answer.
            using var modelled = DataFolder.Open(Dir, new LockFiles
            {
                Open = (p, _) => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."),
                TakesFiles = _ => false,
            });
            Assert.StartsWith($"the data folder {Dir} cannot be locked (", modelled.LockProblem, StringComparison.Ordinal);
            return;
        }
        try
        {
            using var host = Start();
            Assert.Equal(50, host.Settings.GetInt("Cash"));
            Assert.Contains(host.Engine.Log.Entries, e => e.Message.StartsWith($"the data folder {Dir} cannot be locked (", StringComparison.Ordinal)
                && e.Message.EndsWith("); nothing can be saved there", StringComparison.Ordinal));
            Assert.Empty(host.Engine.Folder.LockNotes);
            host.Step(10);
        }
        finally
        {
            // Restored even after a failed assertion, since Dispose could not delete the folder's
            // contents otherwise.
            MakeReadOnly(Dir, on: false);
        }
        Assert.False(File.Exists(Path.Combine(Dir, DataFolder.LockFileName)));
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    public void DataFolderThatCannotBeUsed_FailsTheStartWithTheDesktopsMessage(string what)
    {
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "taken");
        File.WriteAllText(file, "not a folder");
        // Either the data path is itself a file, or its parent is one so that no folder can be
        // made there. The file's text must survive both attempts.
        string dir = what == "a file" ? file : Path.Combine(file, "data");

        var fromHost = Assert.Throws<DataFolderException>(() => Start(dir));
        var fromFolder = Assert.Throws<DataFolderException>(() => HostSetup.OpenDataFolder(dir));

        Assert.Equal(fromFolder.Message, fromHost.Message);
        Assert.StartsWith($"The data folder {dir} cannot be ", fromHost.Message, StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
