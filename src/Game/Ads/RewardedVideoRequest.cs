using Parade.Game.Framework;
using R3;

namespace Parade.Game.Ads;

/// <summary>
/// One call of <see cref="AdService.ShowRewardVideoAd"/>: its callbacks, whether the reward was
/// granted, and the handlers it hands to the rewarded wrapper. The caller gets one answer, 0.3 s
/// after the close or the failure; handlers that stay attached to the wrapper after that answer
/// (a later load failure) do not answer again.
/// </summary>
internal sealed class RewardedVideoRequest
{
    public const double AnswerDelaySeconds = 0.3;

    private readonly AdService service;
    private readonly Action? successCB;
    private readonly Action? failedCB;
    private readonly bool forceSuccess;
    private bool isSucceeded;
    private bool finished;

    public RewardedVideoRequest(AdService service, Action? successCB, Action? failedCB, bool forceSuccess)
    {
        this.service = service;
        this.successCB = successCB;
        this.failedCB = failedCB;
        this.forceSuccess = forceSuccess;
        WillShow = service.Mute;
        Succeeded = OnSucceeded;
        Failed = OnFailed;
        finishAction = Finish;
    }

    public Action WillShow { get; }
    public Action Succeeded { get; }
    public Action Failed { get; }
    /// <summary>The finish step: the wrapper runs it when the ad has been closed.</summary>
    public readonly Action finishAction;

    private void OnSucceeded() => isSucceeded = true;

    private void OnFailed()
    {
        if (finished) return;
        if (forceSuccess) OrvUtil.SafeCall(successCB);
        Finish();
    }

    public bool IsFinished => finished;

    private void Finish()
    {
        if (finished) return;
        finished = true;
        service.OnRewardedEnded();
        service.UnMute();
        Observable.Timer(TimeSpan.FromSeconds(AnswerDelaySeconds)).Take(1).Subscribe(this, static (_, self) => self.Answer());
    }

    private void Answer()
    {
        if (isSucceeded) OrvUtil.SafeCall(successCB);
        else OrvUtil.SafeCall(failedCB);
    }
}
