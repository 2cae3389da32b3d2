/*
 * Checks what a match does between loading and the moment the balls are released: names, music
 * volume, spawn places, the countdown and the first analytics event. Most of it is settled during
 * the load, so several tests look at the scene straight after Start without running a frame. The
 * theories vary either the random seed or the settings stored before the load. Names and flags
 * kept in static members are shared by fixtures, so they are read while the fixture that set them
 * is the latest.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Presentation;

namespace GulpCity.Game.Tests.Match;

public class MatchSetupTests
{
    /// <summary>
    /// Row k lists the names allowed for the opponent at index k; the rows share no name, so one
    /// drawn from the wrong row fails.
    /// </summary>
    static readonly string[][] Blocks =
    [
        ["Armani", "Ivory", "Jaylen", "Jaylin", "Lashawn"],
        ["Berhane", "Businge", "Desta", "Imani", "Lishan"],
        ["Makena", "Dayo", "Efe", "Chike", "Chidi"],
        ["Folami", "Kayin", "Udo", "Ismat", "john"],
    ];

    [Fact]
    public void OpponentNames_ComeFromTheirOwnBlock_OnBothLabelsAndTheStatics_OverManySeeds()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var fx = MatchFixture.Start(seed: seed);
            // Copied afresh for each seed, because the next Start overwrites the statics.
            string[] statics = [GamePlayScript.firstname, GamePlayScript.secondname, GamePlayScript.thirdname, GamePlayScript.fourthname];
            for (int k = 0; k < 4; k++)
            {
                Assert.Contains(statics[k], Blocks[k]);
                Assert.Equal(statics[k], fx.AiLabels[k].Text);
                Assert.Equal(statics[k], fx.AiScreenLabels[k].Text);
                // Twelve seeds give 48 draws. A pick that ignored the seed would leave just 4
                // different names, well short of the more than 8 required.
                seen.Add(statics[k]);
            }
        }
        // The draw really varies with the seed, it is not a fixed pick.
        Assert.True(seen.Count > 8, $"only {seen.Count} different names over 12 seeds");
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    public void MusicVolume_IsOneOnlyWhenStoredMusicIsOne(int? music, float volume)
    {
        // A null row writes nothing, which tests a store without the key; the row with 2 shows
        // that the volume follows "equals 1" and not "is not 0".
        using var fx = MatchFixture.Start(stored: s => { if (music is { } m) s.SetInt(StoredKeys.Music, m); });
        Assert.Equal(volume, fx.Engine.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(null, "Player")]
    [InlineData("", "Player")]
    [InlineData("Zed", "Zed")]
    [InlineData("player two", "player two")]
    public void PlayerName_EmptyBecomesPlayerAndIsStored_OtherwiseShownUnchanged(string? storedName, string expected)
    {
        // A missing name and an empty one are separate rows, and both must end up stored as
        // "Player", not merely shown so.
        using var fx = MatchFixture.Start(stored: s => { if (storedName is not null) s.SetString(StoredKeys.PlayerName, storedName); });
        Assert.Equal(expected, fx.PlayerName.Text);
        Assert.Equal(expected, fx.Settings.GetString(StoredKeys.PlayerName));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void Spawn_PutsEveryBallOneUnitAboveItsMarkerOfOneSlot(int seed)
    {
        using var fx = MatchFixture.Start(seed: seed);
        // Takes off the one-unit lift to find the marker. SlotOf gives -1 if the ball stands on
        // none, which the range check rejects.
        int slot = fx.SlotOf(fx.Player.Position - Vector3.UnitY);
        Assert.InRange(slot, 0, 4);
        for (int k = 0; k < 4; k++)
            Assert.Equal(fx.Positions[slot].GetChild(k).Position + Vector3.UnitY, fx.Opponents[k].Position);
    }

    [Fact]
    public void Countdown_Shows321InScaledSeconds_ThenReleasesTheBalls()
    {
        using var fx = MatchFixture.Start();
        Assert.False(GamePlayScript.isGameStart);
        Assert.False(GamePlayScript.isGameComplete);

        // Samples fall in the middle of each second: "3" at 0.5, "2" at 1.5, "1" at 2.5 and
        // released at 3.5, so a frame's rounding cannot tip the result.
        fx.Run(0.5);
        Assert.True(fx.Counter.Owner.ActiveSelf);
        Assert.Equal("3", fx.Counter.Text);
        Assert.False(fx.PlayScreen.ActiveSelf);
        fx.Run(1.0);
        Assert.Equal("2", fx.Counter.Text);

        // Standing still while the time scale is 0.
        fx.Engine.Clock.TimeScale = 0;
        // Five seconds would finish the whole countdown if it ran on real time. Afterwards it goes
        // on from "2", not from the start.
        fx.Run(5);
        Assert.Equal("2", fx.Counter.Text);
        fx.Engine.Clock.TimeScale = 1;

        fx.Run(1.0);
        Assert.Equal("1", fx.Counter.Text);
        // Even at "1" the player must still be held; the release comes only with the end of the
        // count.
        Assert.False(fx.Ball.Enabled);
        Assert.True(fx.PlayerBody.IsKinematic);

        fx.Run(1.0);
        Assert.False(fx.Counter.Owner.ActiveSelf);
        Assert.True(fx.PlayScreen.ActiveSelf);
        Assert.True(GamePlayScript.isGameStart);
        Assert.True(fx.Ball.Enabled);
        Assert.False(fx.PlayerBody.IsKinematic);
        Assert.True(fx.Opponents[0].Get<SimpleAi1>()!.Enabled);
        Assert.True(fx.Opponents[1].Get<SimpleAi2>()!.Enabled);
        Assert.True(fx.Opponents[2].Get<SimpleAi3>()!.Enabled);
        Assert.True(fx.Opponents[3].Get<SimpleAi4>()!.Enabled);
        Assert.All(fx.Opponents, o => Assert.True(o.Get<Indicator>()!.Enabled));
        Assert.Empty(fx.Game.Errors);
    }

    [Fact]
    public void FirstFrame_ReportsLevelStartOnceWithoutParameters_AndShowsTheEnvironment()
    {
        using var fx = MatchFixture.Start();
        // Read before any frame has run, so the later check shows that running the match switched
        // the environment on.
        Assert.False(fx.Env.ActiveSelf);
        fx.Run(1);
        // Single fails on none as well as on two, so a repeated report during the second is
        // caught.
        var start = Assert.Single(fx.Events("level_start"));
        Assert.Empty(start.Parameters);
        Assert.True(fx.Env.ActiveSelf);
        Assert.Same(fx.Match, GamePlayScript.instance);
    }
}
