using EscapeRoom.Platform.Ads;
using EscapeRoom.Platform.SceneGraph;

namespace EscapeRoom.Game;

/// <summary>
/// The scene's ad starter and the hint window's controller: keeps the current step's hint and
/// answer panels, reveals them, and switches the answer button.
/// </summary>
public sealed class Adverts : GameScript
{
    public GameObject? Hint;
    public GameObject? Answer;
    public GameObject? AnswerButton;
    public GameObject? HintWindow;

    // The title's Adverts only starts the ads; a hint window is wired whole or not at all.
    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in AllOrNone("is required but not set (a hint window needs all four of Hint, Answer, AnswerButton and HintWindow)",
                     (Hint, nameof(Hint)), (Answer, nameof(Answer)), (AnswerButton, nameof(AnswerButton)), (HintWindow, nameof(HintWindow))))
            yield return p;
        if (AnswerButton != null && AnswerButton.Button == null) yield return (nameof(AnswerButton), $"object '{AnswerButton.Path}' has no button");
    }

    public override void Start()
    {
        AdvertLibrary.FirstSetting();
        AdvertLibrary.InitInterstitial();
        AdvertLibrary.RequestBanner(AdSize.FullBanner, AdPosition.Bottom);
        AdvertLibrary.LoadOpenAds();
    }

    /// <summary>Makes the two panels current and switches the answer button off.</summary>
    public void NewHint(GameObject? hint, GameObject? answer)
    {
        Hint = null;
        Answer = null;
        SetAnswerButton(false);
        Hint = hint;
        Answer = answer;
    }

    /// <summary>Reveals the current hint, lets the answer be asked for, closes the hint window.</summary>
    public void ShowHint()
    {
        if (!Require(Hint, nameof(Hint)) || !Require(HintWindow, nameof(HintWindow))) return;
        Hint!.SetActive(true);
        SetAnswerButton(true);
        HintWindow!.SetActive(false);
    }

    /// <summary>Reveals the current answer and closes the hint window; the answer button stays as it is.</summary>
    public void ShowAnswer()
    {
        if (!Require(Answer, nameof(Answer)) || !Require(HintWindow, nameof(HintWindow))) return;
        Answer!.SetActive(true);
        HintWindow!.SetActive(false);
    }

    public void LoadInterstitial() => AdvertLibrary.InitInterstitial();

    /// <summary>Shows the interstitial if one is ready.</summary>
    public void InterStitial() => AdvertLibrary.PlayInterstitial();

    private void SetAnswerButton(bool tappable)
    {
        if (!Require(AnswerButton, nameof(AnswerButton))) return;
        if (AnswerButton!.Button is { } button) button.Tappable = tappable;
    }
}
