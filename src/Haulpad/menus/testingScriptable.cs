using Haulpad.Engine;

namespace Haulpad.Menus;

/// <summary>A probe for the lifecycle: writes a line to the diagnostic log at every engine call it receives.
/// Nothing in the game depends on it; drop it on an object to see when that object's hooks run.</summary>
public sealed class testingScriptable : Component
{
    protected override void Awake() => Debug.Log("testingScriptable: Awake");
    protected override void OnEnable() => Debug.Log("testingScriptable: OnEnable");
    protected override void Start() => Debug.Log("testingScriptable: Start");
    protected override void Update() => Debug.Log("testingScriptable: Update");
    protected override void LateUpdate() => Debug.Log("testingScriptable: LateUpdate");
    protected override void FixedUpdate() => Debug.Log("testingScriptable: FixedUpdate");
    protected override void OnDisable() => Debug.Log("testingScriptable: OnDisable");
}
