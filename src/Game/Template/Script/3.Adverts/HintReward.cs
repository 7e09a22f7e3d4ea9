namespace EscapeRoom.Game;

/// <summary>The hint button: the current hint at once, then a rewarded ad over it if one is ready.</summary>
public sealed class HintReward : RewardedPanel
{
    public void Hint() => RevealAndPlay();

    private protected override void Reveal(Adverts adverts) => adverts.ShowHint();
}
