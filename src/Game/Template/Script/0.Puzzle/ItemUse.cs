using EscapeRoom.Platform.Audio;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.SceneGraph;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// An object of the room that reacts to one item: with that item selected, a tap uses it up
/// and solves the step behind a short transition. Six variants, bound in the scene.
/// </summary>
public sealed class ItemUse : GameScript
{
    /// <summary>Delay of the plain use, the key use and their completion.</summary>
    public const float UseDelay = 1.0f;
    /// <summary>Delay behind the long fade of the mirror variants.</summary>
    public const float FadeDelay = 2.5f;
    public const string PlayTrigger = "Play";
    public const string FadeTrigger = "FadeInFadeOutLong";

    public int HintNumber;
    /// <summary>The accepted item; its SelectSwitch guards every variant.</summary>
    [Required] public GameObject? Item;
    /// <summary>The item UseItemGet gives in return.</summary>
    public GameObject? GetItem;
    /// <summary>Optional view anchor UseItem and UseItemGet move to at the end.</summary>
    public GameObject? move;
    /// <summary>Optional image shown during the transition of UseItem and UseItemGet.</summary>
    public GameObject? TransisionImage;
    public List<GameObject?> CloseList = new();
    public List<GameObject?> OpenList = new();
    [Required] public GameObject? UI;
    [Required] public GameObject? Panel;
    /// <summary>Carries the animator of the long fade of Mirror and MirrorYogore.</summary>
    public GameObject? FadeInFadeOut;
    /// <summary>Optional own player for Play; it follows the sound-effect setting like every effect.</summary>
    public AudioSource? audioSource;
    public SoundClip? Play;
    [Service(ServiceNames.SEManager)] private SEManager? seManager;
    [Service(ServiceNames.SaveData)] private SaveData? saveData;
    [Service(ServiceNames.HintAnswerBox)] private HintAnswerBox? hintAnswerBox;

    public override IEnumerable<(string Field, string Problem)> Validate()
    {
        foreach (var p in MustBeItem(Item, nameof(Item))) yield return p;
        foreach (var p in MustBeItem(GetItem, nameof(GetItem))) yield return p;
        foreach (var p in MustBeAnchor(move, nameof(move))) yield return p;
        foreach (var p in PlaysClip(FadeInFadeOut, nameof(FadeInFadeOut), FadeTrigger)) yield return p;
    }

    /// <summary>Plain use: one second of transition, then the lists switch (open first), chime, view move, save.</summary>
    public void UseItem()
    {
        if (!Selected()) return;
        BeginTransition();
        Invoke(nameof(UITrue), UseDelay);
        Invoke(nameof(OpenTrue), UseDelay);
        Invoke(nameof(CloseFalse), UseDelay);
        Invoke(nameof(Pinpon), UseDelay);
        Invoke(nameof(TransisionFalse), UseDelay);
        Invoke(nameof(Move), UseDelay);
        Invoke(nameof(Save), UseDelay);
    }

    /// <summary>As UseItem, and GetItem enters the box after the chime.</summary>
    public void UseItemGet()
    {
        if (!Selected()) return;
        BeginTransition();
        Invoke(nameof(UITrue), UseDelay);
        Invoke(nameof(OpenTrue), UseDelay);
        Invoke(nameof(CloseFalse), UseDelay);
        Invoke(nameof(Pinpon), UseDelay);
        Invoke(nameof(ItemGet), UseDelay);
        Invoke(nameof(TransisionFalse), UseDelay);
        Invoke(nameof(Move), UseDelay);
        Invoke(nameof(Save), UseDelay);
    }

    /// <summary>Only starts the object's own animation; the item stays, nothing is marked or saved.</summary>
    public void UseAnimation()
    {
        if (!Selected()) return;
        seManager?.PiPlay();
        if (gameObject.Animator is { } animator) animator.SetTrigger(PlayTrigger);
        else Fault("(animator)", "is missing: UseAnimation needs an animator on the object");
    }

    /// <summary>Use under the long fade; 2.5 s later the lists switch (close first) and save, the object disappears, the UI returns, the mirror breaks.</summary>
    public void Mirror()
    {
        if (!Selected()) return;
        BeginFade();
        Invoke(nameof(Collect), FadeDelay);
        Invoke(nameof(GameObjectFalse), FadeDelay);
        Invoke(nameof(UITrue), FadeDelay);
        Invoke(nameof(MirrorDestroy), FadeDelay);
    }

    /// <summary>As Mirror, with the sponge sound at the start and no mirror sound.</summary>
    public void MirrorYogore()
    {
        if (!Selected()) return;
        BeginFade();
        Invoke(nameof(Collect), FadeDelay);
        Invoke(nameof(GameObjectFalse), FadeDelay);
        Invoke(nameof(UITrue), FadeDelay);
        seManager?.SpongePlay();
    }

    /// <summary>Key use: the key sound at once, completion and chime one second later.</summary>
    public void Safe()
    {
        if (!Selected()) return;
        UIFalse();
        UseFalse();
        MarkHint();
        seManager?.KeyPlay();
        Invoke(nameof(Collect), UseDelay);
        Invoke(nameof(UITrue), UseDelay);
        Invoke(nameof(Pinpon), UseDelay);
    }

    private bool Selected() => Require(Item, nameof(Item)) && IsSelected(Item, nameof(Item));

    private void BeginTransition()
    {
        UIFalse();
        UseFalse();
        TransisionTrue();
        MarkHint();
        seManager?.PlayOn(audioSource, Play);
    }

    private void BeginFade()
    {
        UIFalse();
        UseFalse();
        MarkHint();
        if (!Require(FadeInFadeOut, nameof(FadeInFadeOut))) return;
        if (FadeInFadeOut!.Animator is { } fade) fade.SetTrigger(FadeTrigger);
        else Fault(nameof(FadeInFadeOut), $"object '{FadeInFadeOut.Path}' has no animator");
    }

    private void MarkHint() => hintAnswerBox?.boolTrue(HintNumber);

    private void UIFalse() => CoverControls(UI, Panel);

    private void UITrue() => UncoverControls(UI, Panel);

    private void UseFalse() => Item?.SetActive(false);

    private void TransisionTrue() => TransisionImage?.SetActive(true);

    private void TransisionFalse() => TransisionImage?.SetActive(false);

    private void OpenTrue() => Switches.OpenTrue(OpenList);

    private void CloseFalse() => Switches.CloseFalse(CloseList);

    // Close list first: an object in both lists ends active. The hint was marked at the tap.
    private void Collect()
    {
        CloseFalse();
        OpenTrue();
        Save();
    }

    private void Pinpon() => seManager?.PinponPlay();

    private void ItemGet() => Switch(GetItem, true, nameof(GetItem));

    private void Move() => MoveToAnchor(move, nameof(move));

    private void Save() => saveData?.SaveObjectStates();

    private void GameObjectFalse() => gameObject.SetActive(false);

    private void MirrorDestroy() => seManager?.MirrorPlay();
}
