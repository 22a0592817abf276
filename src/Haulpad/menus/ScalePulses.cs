using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Menus;

// Endless scale pulses for buttons and panels. Each swings between the scale the object has in the scene and
// its target, there and back for ever, from the scene's start; an object already at its target stays still.

/// <summary>A springy pulse up to full size: 0.5 s each way with an elastic ease.</summary>
public sealed class ScaleBtnEffect : Component
{
    protected override void Start()
        => Tween.Scale(transform, Vector3.One, 0.5f).SetEase(Ease.OutElastic).SetLoopPingPong();

    /// <summary>Kept for buttons bound to it; it does nothing.</summary>
    public void ScaleIt() { }
}

/// <summary>A slow, even breath up to full size: 4 s each way.</summary>
public sealed class ScaleBtnEffect2 : Component
{
    protected override void Start()
        => Tween.Scale(transform, Vector3.One, 4f).SetEase(Ease.Linear).SetLoopPingPong();

    /// <summary>Kept for buttons bound to it; it does nothing.</summary>
    public void ScaleIt() { }
}

/// <summary>An even pulse to a scale chosen in the scene: 1 s each way.</summary>
public sealed class ScaleEffect : Component
{
    public Vector3 targetScale = Vector3.One;

    protected override void Start()
        => Tween.Scale(transform, targetScale, 1f).SetEase(Ease.Linear).SetLoopPingPong();

    /// <summary>Kept for buttons bound to it; it does nothing.</summary>
    public void ScaleIt() { }
}
