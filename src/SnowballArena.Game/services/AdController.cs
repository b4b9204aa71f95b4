using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A thin facade over <see cref="ADSController"/> that splits the outcome into a success and a failure action.</summary>
public sealed class AdController : Component
{
    public void ShowRewardWhenGetExtendLife(Action onSuccess, Action onFailure) => Request(onSuccess, onFailure);

    public void ShowRewardBeforeSpineRoulette(Action onSuccess, Action onFailure) => Request(onSuccess, onFailure);

    public void ShowRewardWhenDoubleExp(Action onSuccess, Action onFailure) => Request(onSuccess, onFailure);

    private static void Request(Action onSuccess, Action onFailure) =>
        ADSController.Instance?.RequestRewardBasedVideo(true, (ok, _) =>
        {
            if (ok) onSuccess?.Invoke();
            else onFailure?.Invoke();
        });
}
