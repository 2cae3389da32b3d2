/*
 * Runs the end-of-match results from the moment the panel is activated to the optional video
 * reward. OnActivated reads the stored cash and name, then UpdateScores ranks the five entries
 * and, where a bonus is due, has UpdateCash store it at once together with the running best. The
 * bonus stays in totalCoins for RewardUser3x, which the DataScript event reaches while the panel
 * is active and which starts the count-up of the cash label. Balances are stored before the label
 * is animated, so the animation only catches up with them.
 */
using System.Collections;
using System.Globalization;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Services;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Results;

/// <summary>
/// The results panel: ranks the five balls once when it opens, pays the position bonus, adds the match's
/// points to "Best" for the leaderboard, reports "level_finish", and offers the triple bonus for a video.
/// </summary>
public class EndGameScript : Behaviour
{
    public Label playerPosText = null!;
    public Label PlayerNameText = null!, playerScoreText = null!;
    public Label aiScore1name = null!, aiScore2name = null!, aiScore3name = null!, aiScore4name = null!;
    public Label aiScore1 = null!, aiScore2 = null!, aiScore3 = null!, aiScore4 = null!;
    public Image[] _sprites = [];
    public Image cup = null!;
    public Sprite[] spr = [];
    public Label totalPointsText = null!;
    public Label CashText = null!;
    public SceneObject NoThanks = null!;
    public Button watchButton = null!;
    public SceneObject FlyCoins = null!;
    public SceneObject noadsText = null!;
    public float speed = 300f;
    public int[] scores = [];
    public string[] Names = [];
    public string playerName = "";
    /// <summary>
    /// Holds two values in turn: the position bonus, or 0 if none was paid, and after the video
    /// reward the full new balance, where CountUpCash stops.
    /// </summary>
    public int totalCoins;
    /// <summary>
    /// The balance just before the video reward is added, and the lower bound of the count-up.
    /// </summary>
    public int tempcash;
    public float currentCoin;

    /// <summary>The tint of the player's row.</summary>
    public static Rgba PlayerRowTint => Rgba.FromBytes(36, 180, 0, 205);

    /// <summary>
    /// The player's index in the arrays before sorting. The sort carries these indexes along in
    /// origin, so the player's row is found by index and not by name or score, which may be shared.
    /// </summary>
    const int PlayerEntry = 0;

    readonly WaitSeconds noticeWait = new(1f);
    bool tripled;

    protected override void OnActivated()
    {
        CashText.Text = Settings.GetInt(StoredKeys.Cash).ToString(CultureInfo.InvariantCulture);
        playerName = Settings.GetString(StoredKeys.PlayerName);
        currentCoin = 0;
        totalCoins = 0;
        tripled = false;

        // -= first, so a handler is never registered twice.
        DataScript.OnThreexCoinsGot -= RewardUser3x;
        DataScript.OnThreexCoinsGot += RewardUser3x;

        Invoke(nameof(ShowNothanksBtn), 1.5f);
        // Needs playerName and the zeroed totalCoins from above, and must run before the button
        // check below, which reads the bonus it may have set.
        UpdateScores();
        // Three times nothing is nothing: a 5th place that paid no bonus is offered no video for it.
        if (SceneObject.Exists(watchButton.Owner)) watchButton.Owner.SetActive(totalCoins > 0);

        GamePlayScript.isGameComplete = true;
        if (GamePlayScript.instance is { } match && !match.IsRemoved) match.EndGame();
    }

    /// <summary>
    /// The event is static and outlives the panel, so unsubscribing keeps a closed panel from being
    /// called or held in memory by it.
    /// </summary>
    protected override void OnDeactivated() => DataScript.OnThreexCoinsGot -= RewardUser3x;

    public void ShowNothanksBtn()
    {
        NoThanks.SetActive(true);
    }

    public void UpdateScores()
    {
        scores = new int[5];
        Names = new string[5];
        var origin = new int[5];
        Names[PlayerEntry] = playerName; scores[PlayerEntry] = Ball.totalPlayerPoints;
        Names[1] = GamePlayScript.firstname; scores[1] = SimpleAi1.AiScore1;
        Names[2] = GamePlayScript.secondname; scores[2] = SimpleAi2.Aiscore2;
        Names[3] = GamePlayScript.thirdname; scores[3] = SimpleAi3.AiScore3;
        Names[4] = GamePlayScript.fourthname; scores[4] = SimpleAi4.AiScore4;

        // The player is filled first, so on equal points every opponent comes out above the player.
        Ranking.SortThenReverse(scores, Names, origin);

        int points = Ball.totalPlayerPoints;
        for (int row = 1; row < 5; row++)
            if (scores[row] == points) Log.Info("Same Score");

        // Zero-based, 0 being first place: the position text, cup and bonus take it as it is,
        // while analytics gets it plus one.
        int position = Ranking.PlayerRow(origin, PlayerEntry);
        if (position < _sprites.Length) _sprites[position].Color = PlayerRowTint;

        var parameters = new Dictionary<string, object>
        {
            ["skin_name"] = "skin " + (Ball.SelectedBall?.Name ?? ""),
            ["time"] = "2",
        };

        playerPosText.Text = PositionText(position);
        if (position < 3) ShowCup(position);
        else HideCup();
        // In row 4, 10 points skip this block and 11 points pay 10. UpdateCash also adds to Best,
        // so skipping it leaves Best and the submitted score untouched.
        if (position < 4 || points > 10)
        {
            // 5th place pays only above 10 points; otherwise the bonus label keeps its laid-out text.
            int bonus = Bonus(position);
            totalPointsText.Text = "+" + bonus.ToString(CultureInfo.InvariantCulture);
            UpdateCash(bonus);
        }
        parameters["position"] = position + 1;

        var analytics = Engine.Services.Analytics;
        analytics.Report("level_finish", parameters);
        analytics.Flush();

        SetRow(PlayerNameText, playerScoreText, 0);
        SetRow(aiScore1name, aiScore1, 1);
        SetRow(aiScore2name, aiScore2, 2);
        SetRow(aiScore3name, aiScore3, 3);
        SetRow(aiScore4name, aiScore4, 4);
    }

    public void UpdateCash(int bonus)
    {
        int cash = SaturatingAdd(Settings.GetInt(StoredKeys.Cash), bonus);
        CashText.Text = cash.ToString(CultureInfo.InvariantCulture);
        Settings.SetInt(StoredKeys.Cash, cash);
        totalCoins = bonus;
        Engine.Audio.Play(SoundName.Coin);

        int best = SaturatingAdd(Settings.GetInt(StoredKeys.Best), Ball.totalPlayerPoints);
        Settings.SetInt(StoredKeys.Best, best);
        GoogleGameCenter.SubmitScore(ServiceSettings.LeaderboardId, best);
    }

    public void ShowRewardedAdFor3x() =>
        RewardedVideoOffer.Ask(Engine, RewardAdType.threexCoins, "get_reward3x", () => StartRoutine(NoVideoNotice()));

    public void RewardUser3x()
    {
        // Once per results screen: a second completion would otherwise triple the whole balance.
        if (tripled || IsRemoved || !Owner.ActiveInHierarchy) return;
        tripled = true;
        Engine.Audio.Play(SoundName.Win);

        // Off and then on, so the object goes through activation again even if it was already
        // showing.
        FlyCoins.SetActive(false);
        FlyCoins.SetActive(true);
        watchButton.Interactable = false;
        if (watchButton.Owner.Get<Animator>() is { } attention) attention.Enabled = false;

        // The bonus itself is already in the balance: with 150 stored before the match and a bonus
        // of 50, the balance read here is 200, extra is 150 and the new balance is 350.
        int extra = 3 * totalCoins;
        tempcash = Settings.GetInt(StoredKeys.Cash);
        int cash = SaturatingAdd(tempcash, extra);
        Settings.SetInt(StoredKeys.Cash, cash);
        totalCoins = cash;
        StartRoutine(CountUpCash());
    }

    IEnumerator CountUpCash()
    {
        // Counting from 200 to 350 at a speed of 300 takes about half a second. Math.Clamp throws
        // if its lower bound is above its upper one, so tempcash must not exceed totalCoins.
        while (currentCoin < totalCoins)
        {
            // currentCoin starts the screen at 0, so the first step jumps to the old balance.
            currentCoin = Math.Clamp(currentCoin + Clock.DeltaTime * speed, tempcash, totalCoins);
            CashText.Text = ((int)currentCoin).ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
    }

    IEnumerator NoVideoNotice()
    {
        noadsText.SetActive(true);
        yield return noticeWait;
        noadsText.SetActive(false);
    }

    void ShowCup(int place)
    {
        if (place < spr.Length) cup.Sprite = spr[place];
        cup.Owner.SetActive(true);
    }

    void HideCup()
    {
        cup.Owner.SetActive(false);
    }

    void SetRow(Label name, Label points, int row)
    {
        points.Text = scores[row].ToString(CultureInfo.InvariantCulture);
        name.Text = Names[row];
    }

    static string PositionText(int row) => row switch
    {
        0 => "1st Position",
        1 => "2nd Position",
        2 => "3rd Position",
        3 => "4th Position",
        _ => "5th Position",
    };

    static int Bonus(int row) => row switch { 0 => 50, 1 => 40, 2 => 30, 3 => 20, _ => 10 };

    /// <summary>
    /// Adds as long, so the sum cannot wrap before it is clamped: int.MaxValue plus 50 stays
    /// int.MaxValue instead of turning negative.
    /// </summary>
    static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
