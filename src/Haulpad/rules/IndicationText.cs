using Haulpad.Engine;

namespace Haulpad.Rules;

/// <summary>The hint of the first levels: blinks red and white once a second and hides itself ten seconds after
/// it first shows.</summary>
public sealed class IndicationText : Component
{
    public const float BlinkSeconds = 1f;
    public const float ShownSeconds = 10f;

    public Text text = null!;
    // The blink's two steps as delegates made once: a method group passed on makes a new delegate at every call.
    private Action? toRed, toWhite;

    // First activation only: shown again after hiding, it stays up with no new hide.
    protected override void Awake()
    {
        text = GetComponent<Text>()!;
        Invoke(FalseThis, ShownSeconds);
        RedIt();
    }

    public void RedIt()
    {
        text.color = Color.red;
        Invoke(toWhite ??= WhiteIt, BlinkSeconds);
    }

    public void WhiteIt()
    {
        text.color = Color.white;
        Invoke(toRed ??= RedIt, BlinkSeconds);
    }

    public void FalseThis() => gameObject.SetActive(false);
}
