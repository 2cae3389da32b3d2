namespace GulpCity.Game.Match;

/// <summary>The reward a rewarded video pays when it is watched to the end.</summary>
public enum RewardAdType
{
    cash = 0,
    threexCoins = 1,
    Reveive = 2,
    cash100 = 3,
}

public delegate void Reward3xCoins();
