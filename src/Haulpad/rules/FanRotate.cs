using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Rules;

/// <summary>Spins its object about one of its own axes by a fixed angle every frame. The turn is per frame, not
/// per second, so the fan's pace follows the frame rate.</summary>
public sealed class FanRotate : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>Degrees per frame.</summary>
    public float speed;
    public Axis RotateAxis;

    // The turn of one frame, worked out again only when the speed or the axis changes (as Rotate would make it).
    private Quaternion step = Quaternion.Identity;
    private float stepSpeed = float.NaN;
    private Axis stepAxis;
    // Its transform, kept: a city has a few hundred fans and coins turning every frame.
    private Transform? turned;

    protected override void Update()
    {
        if (speed != stepSpeed || RotateAxis != stepAxis)
        {
            var axis = RotateAxis switch
            {
                Axis.Y => Vector3.UnitY,
                Axis.Z => Vector3.UnitZ,
                _ => Vector3.UnitX, // X, and any value outside the three
            };
            step = Quaternion.CreateFromAxisAngle(axis, speed * Mathf.Deg2Rad);
            stepSpeed = speed; stepAxis = RotateAxis;
        }
        var t = turned ??= transform;
        t.localRotation = t.localRotation * step;
    }
}
