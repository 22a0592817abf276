/*
 * Checks two components that fit a scene to the stored mode: AnimalsCheck swaps cars for animals
 * in mode 5, and OnFence shows a fence there. Each test stores the mode, loads a scene whose
 * children have a given saved state, steps a frame and reads which children are active. Both find
 * their children by name, so the tests name them from the components' own constants.
 */
using Haulpad.Engine;
using Haulpad.Progress;
using Haulpad.Rules;

namespace Haulpad.Tests.Rules;

public class ModeSetTests
{
    /// <summary>
    /// The mode goes into the store before the host exists, so it is in place when the scene's
    /// components first read it.
    /// </summary>
    private static HeadlessHost Host(int mode)
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt(ProgressKeys.Mode, mode);
        return new HeadlessHost(prefs: prefs, frameTime: 0.02f);
    }

    private static GameObject Child(GameObject parent, string name, bool active)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// Each row gives the mode, the states the scene was saved with, and the states expected after
    /// one frame. For both children the saved state is overruled in either direction.
    /// </summary>
    [Theory]
    [InlineData(5, true, false, false, true)]  // the cars hidden even though the scene saved them shown
    [InlineData(5, false, false, false, true)]
    [InlineData(1, false, true, true, false)]
    [InlineData(4, true, true, true, false)]
    [InlineData(0, false, true, true, false)]  // nothing stored yet counts as another mode
    public void The_scenery_set_follows_the_stored_mode_once(int mode, bool carsSaved, bool animalsSaved, bool cars, bool animals)
    {
        using var host = Host(mode);
        GameObject set = null!, carSet = null!, animalSet = null!;
        host.Load(_ =>
        {
            set = new GameObject("Scenery");
            carSet = Child(set, AnimalsCheck.CarsName, carsSaved);
            animalSet = Child(set, AnimalsCheck.AnimalsName, animalsSaved);
            // Added last, when both children are already in place to be found.
            set.AddComponent<AnimalsCheck>();
        });
        host.Step();
        Assert.Equal((cars, animals), (carSet.activeSelf, animalSet.activeSelf));

        // A change of mode within the scene, even with the object shown again, decides nothing anew.
        PlayerPrefs.SetInt(ProgressKeys.Mode, mode == 5 ? 1 : 5);
        // Hiding and showing would run any code tied to the object being enabled, so the unchanged
        // result shows that the choice is not made there again.
        set.SetActive(false);
        set.SetActive(true);
        host.Step();
        Assert.Equal((cars, animals), (carSet.activeSelf, animalSet.activeSelf));
    }

    /// <summary>
    /// The two mode 2 rows expect the saved state back, so a component that hid the fence outside
    /// mode 5 would fail the last one.
    /// </summary>
    [Theory]
    [InlineData(5, false, true)]
    [InlineData(5, true, true)]
    [InlineData(2, false, false)] // other modes leave the fence as the scene has it
    [InlineData(2, true, true)]
    public void The_fence_shows_in_mode_5_only(int mode, bool saved, bool shown)
    {
        using var host = Host(mode);
        GameObject fence = null!;
        host.Load(_ =>
        {
            var holder = new GameObject("Road");
            fence = Child(holder, OnFence.FenceName, saved);
            holder.AddComponent<OnFence>();
        });
        host.Step();
        Assert.Equal(shown, fence.activeSelf);
    }
}
