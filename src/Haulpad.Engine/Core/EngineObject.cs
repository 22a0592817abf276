namespace Haulpad.Engine;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    public abstract string name { get; set; }

    /// <summary>True once destroyed; destroyed objects receive no more calls.</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True while the object exists (not destroyed). Use instead of comparing with null.</summary>
    public static bool Alive(EngineObject? o) => o is { isDestroyed: false };

    /// <summary>Destroys a game object (with its children) or a component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null || obj.isDestroyed) return;
        Runtime.Current.Loop.RequestDestroy(obj, delay);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go == null) return;
        Runtime.Current.Scenes.MoveToPersistent(go.transform.root.gameObject);
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
