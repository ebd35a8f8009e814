namespace Game.Scripts.Models;

/// <summary>Where the coin counter was last slid to.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
