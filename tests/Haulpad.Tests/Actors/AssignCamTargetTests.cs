/*
 * Checks that activating a car hands its direct child named CamTarget to the follow camera, and
 * that the camera keeps its earlier target when there is no such child.
 */
using Haulpad.Actors;
using Haulpad.Engine;
using Haulpad.Vehicles;

namespace Haulpad.Tests.Actors;

public class AssignCamTargetTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_follow_camera_gets_the_CamTarget_child_or_keeps_what_it_had(bool hasTarget)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        SmoothFollowCamera cam = null!;
        GameObject body = null!, before = null!;
        host.Load(_ =>
        {
            cam = new GameObject("Camera").AddComponent<SmoothFollowCamera>();
            before = new GameObject("Before");
            cam.target = before.transform;
            body = new GameObject("Car");
            // Switched off before the component is added, so the step after loading can show that
            // nothing is assigned while the car is inactive.
            body.SetActive(false);
            // A grandchild of that name is not the one: only a direct child counts.
            var holder = new GameObject(hasTarget ? "CamTarget" : "Body");
            holder.transform.SetParent(body.transform, false);
            new GameObject("CamTarget").transform.SetParent(holder.transform, false);
            body.AddComponent<AssignCamTarget>().cam = cam;
        });
        host.Step();
        Assert.Same(before.transform, cam.target);

        body.SetActive(true);
        host.Step();
        // In the false case the only CamTarget sits under "Body", one level too deep, so the
        // camera must still follow "Before".
        Assert.Same(hasTarget ? body.transform.Find("CamTarget") : before.transform, cam.target);
    }
}
