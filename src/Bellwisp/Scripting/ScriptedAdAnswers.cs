namespace Bellwisp.Scripting;

/// <summary>
/// How the advertising layer answers in this run, as the script's "ads" events last said. Until one
/// does, no advertisement is loaded.
/// </summary>
public sealed class ScriptedAdAnswers
{
    public RewardedAdAnswer Rewarded { get; set; } = RewardedAdAnswer.Unavailable;

    public InterstitialAdAnswer Interstitial { get; set; } = InterstitialAdAnswer.Unavailable;
}
