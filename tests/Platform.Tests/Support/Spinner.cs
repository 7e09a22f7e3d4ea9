using System.Numerics;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Platform.Tests.Support;

/// <summary>Moves its object every frame and re-arms a delayed call: steady work without allocation.</summary>
public sealed class Spinner : Script
{
    public int Frames;
    public int Ticks;

    public override void Update()
    {
        Frames++;
        gameObject.LocalPosition += new Vector3(0.001f, 0, 0);
    }

    public override void OnBecameInvisible() { }

    public void Tick()
    {
        Ticks++;
        Invoke(nameof(Tick), 0.1f);
    }
}
