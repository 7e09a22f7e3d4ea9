using EscapeRoom.Platform.Scripting;

// Scripts that only the manifest check table names: two classes of one name, and a method
// whose one-argument overloads a binding cannot choose between.
namespace EscapeRoom.Game.Tests.Wiring.Left
{
    public sealed class Twin : Script;
}

namespace EscapeRoom.Game.Tests.Wiring.Right
{
    public sealed class Twin : Script;
}

namespace EscapeRoom.Game.Tests.Wiring
{
    public sealed class Chooser : Script
    {
        public int Picked;

        public void Pick() => Picked = -1;
        public void Pick(int n) => Picked = n;
        public void Pick(string name) => Picked = name.Length;
    }
}
