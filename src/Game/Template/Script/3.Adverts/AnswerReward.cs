namespace EscapeRoom.Game;

/// <summary>The answer button: the current answer at once, then a rewarded ad over it if one is ready.</summary>
public sealed class AnswerReward : RewardedPanel
{
    public void Answer() => RevealAndPlay();

    private protected override void Reveal(Adverts adverts) => adverts.ShowAnswer();
}
