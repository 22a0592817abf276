using System.Numerics;
using Haulpad.Engine;
using Haulpad.Tests.Level;

namespace Haulpad.Tests.World;

/// <summary>Level 1 opens with the transport to load in sight: nothing solid stands between the follow camera and it.</summary>
public class FirstSightTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_transport_is_in_view_when_level_1_starts(int mode)
    {
        using var h = new GamePlayHarness(mode, 1, city: true);
        h.StepSeconds(1.5f); // the follow camera settles behind the body
        var d = h.D;
        var transport = Haulpad.Level.LevelTables.Mode(mode)!.BigTruckParked ? d.dummyBigTruck : d.dummyTruck;
        var camera = new[] { d.mCam, d.animalCam }.First(c => c.activeInHierarchy).GetComponent<Camera>()!;
        var eye = camera.transform.position;
        var target = transport.transform.position with { Y = 0.8f }; // the deck, 0.8 m above the ground
        var toTarget = target - eye;
        // In front of the camera and inside its horizontal field of view.
        var flatForward = Vector3.Normalize(camera.transform.forward with { Y = 0 });
        var flatTo = Vector3.Normalize(toTarget with { Y = 0 });
        Assert.True(Vector3.Dot(flatForward, flatTo) > MathF.Cos(40f * MathF.PI / 180f), $"the transport is out of view: {toTarget}");
        // Nothing of the city between: the first solid the sight line meets is part of the transport.
        var body = d.mainPlayer.GetComponent<Rigidbody>();
        Assert.True(Physics.Raycast(eye, Vector3.Normalize(toTarget), out var hit, toTarget.Length() + 5f, body), "the sight line meets nothing");
        Assert.True(hit.collider.transform.IsChildOf(transport.transform), $"the view is blocked by {hit.collider.gameObject.name} at {hit.point}");
    }
}
