namespace Crestline.Game.Platform;

/// <summary>
/// A rewarded advert as the game sees it. <see cref="Show"/> plays one; exactly one of its two
/// callbacks runs later on the main thread: <c>onRewarded</c> when it was watched to the end,
/// <c>onClosed</c> when the player closed it early or it could not be shown (with the reason).
/// </summary>
public interface IRewardedAdvert
{
    /// <summary>Whether an advert can be shown now (none is already showing).</summary>
    bool IsReady { get; }

    void Show(Action onRewarded, Action<string> onClosed);
}
