namespace EscapeRoom.Game;

/// <summary>The store-review prompt; there is no store to ask on the desktop, so its scene start does nothing.</summary>
public sealed class RequestReview : GameScript
{
    public override void Start() { }
}
