using Haulpad.Engine;

namespace Haulpad.Rules;

/// <summary>The camera that circles whatever finished the level: a child "RotateCam" of that object.</summary>
public static class ResultCamera
{
    public const string ChildName = "RotateCam";
    /// <summary>Seconds between the finish and the result panel, scaled time.</summary>
    public const float ResultDelay = 6f;

    /// <summary>Shows the object's direct child "RotateCam". An object without one (or none at all) shows no
    /// circling camera; the finish goes on regardless, so the level still ends.</summary>
    public static void Show(GameObject? owner)
    {
        var cam = EngineObject.Alive(owner) ? owner!.transform.Find(ChildName) : null;
        if (cam == null)
        {
            Debug.Log($"No {ChildName} under '{owner?.name ?? "nothing"}': the finish is shown without a circling camera.");
            return;
        }
        cam.gameObject.SetActive(true);
    }
}
