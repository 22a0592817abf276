using System.Numerics;
using Haulpad.Engine;

namespace Haulpad.Level;

// Control panels. The minimap and the vehicle set are shown and hidden by scale, never by deactivation;
// the helicopter's and the animals' sets by activation.
public sealed partial class VL17GamePlay
{
    public void ShowControlles()
    {
        map.transform.localScale = Vector3.One;
        controlBt.transform.localScale = Vector3.One;
        if (FliesOrWalks)
        {
            // Neither is undone later in the scene: the body does not change within a level.
            controlBt.transform.Find("Gas")?.gameObject.SetActive(false);
            controlBt.transform.Find("Brake")?.gameObject.SetActive(false);
            if (controlBt.transform.Find("Right") is { } right) right.localScale = Vector3.Zero;
            if (controlBt.transform.Find("Left") is { } left) left.localScale = Vector3.Zero;
            GameObject.Find("MobileDrag")?.SetActive(false);
            (mainPlayer == heli ? heliUI : animalUI).SetActive(true);
        }
        AudioListener.pause = false;
    }

    public void HideControlles()
    {
        map.transform.localScale = Vector3.Zero;
        controlBt.transform.localScale = Vector3.Zero;
        heliUI.SetActive(false);
        animalUI.SetActive(false);
    }

    public void ChangeControlles() { }
}
