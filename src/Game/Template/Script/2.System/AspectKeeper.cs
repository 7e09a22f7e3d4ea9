using System.Numerics;
using EscapeRoom.Platform.Components;
using EscapeRoom.Platform.Core;
using EscapeRoom.Platform.Scripting;

namespace EscapeRoom.Game;

/// <summary>
/// Keeps the camera on the same 9:16 part of the world whatever the window: fixed zoom, and a
/// viewport that is the largest centred 9:16 rectangle of the screen (strips left and right
/// on a wide screen, top and bottom on a tall one). Recomputed every frame.
/// </summary>
public sealed class AspectKeeper : GameScript
{
    [Required] public Camera? targetCamera;
    public Vector2 aspectVec;

    private bool _reported;

    public override void Update()
    {
        if (targetCamera == null)
        {
            if (!_reported) Services.Log.Error($"AspectKeeper on '{gameObject.Path}': field targetCamera is not set");
            _reported = true;
            return;
        }
        targetCamera.OrthographicSize = 5f;
        aspectVec = new Vector2(90f, 160f);
        targetCamera.Rect = Viewport(aspectVec, Services.Screen.Width, Services.Screen.Height);
    }

    /// <summary>The centred rectangle of the target aspect, in screen fractions, in 32-bit arithmetic.</summary>
    public static RectF Viewport(Vector2 aspect, int screenWidth, int screenHeight)
    {
        float target = aspect.X / aspect.Y;
        float screen = (float)screenWidth / (float)screenHeight;
        float m = target / screen;
        if (m < 1f) return new RectF(0.5f - 0.5f * m, 0f, m, 1f);
        float k = 1f / m;
        return new RectF(0f, 0.5f - 0.5f * k, 1f, k);
    }
}
