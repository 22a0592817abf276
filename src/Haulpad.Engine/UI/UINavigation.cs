using System.Numerics;

namespace Haulpad.Engine;

/// <summary>
/// Moves a selection between the visible buttons with the arrow keys, Tab, the D-pad or the left stick, and presses
/// the selected one with Enter or the gamepad's South button, so every screen can be used without a mouse.
/// While hold-to-drive controls (<see cref="IHoldControl"/>) are on screen the keys belong to driving, and it stands aside.
/// The first key only shows the selection (on the screen's main button: big and near the middle); the mouse hides it again.
/// </summary>
public sealed class UINavigation : IEngineSystem
{
    private Runtime? rt;
    private readonly List<(Button Button, ScreenRect Rect)> candidates = new();
    private Vector2 lastMouse;
    private bool stickHeld;

    /// <summary>Runs after the pointer routing, so a click this frame wins over a key.</summary>
    public int Order => -90;
    public void Attach(Runtime runtime) => rt = runtime;

    /// <summary>The button a key press would press, or null when nothing is selected.</summary>
    public Button? Selected { get; private set; }

    /// <summary>Its rectangle on screen this frame, for the front end's focus ring.</summary>
    public ScreenRect SelectedRect { get; private set; }

    public void BeginFrame()
    {
        var input = rt!.Input;
        var ui = rt.FindSystem<UISystem>();
        if (ui == null) { Selected = null; return; }

        if (input.Pointers.Count > 0 && input.Pointers[0].position != lastMouse)
        {
            lastMouse = input.Pointers[0].position;
            Select(null);
        }

        Vector2 dir = Direction(input);
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt); // Alt+Enter is fullscreen
        bool confirm = (input.GetKeyDown(KeyCode.Return) && !alt) || input.GetButtonDown(GamepadButton.South);
        if (dir == Vector2.Zero && !confirm && Selected == null) return;

        bool driving = Collect(ui, input.ScreenWidth, input.ScreenHeight);
        if (candidates.Count == 0 || driving) { Select(null); return; }

        int current = IndexOf(Selected);
        if (current < 0)
        {
            Select(null);
            if (dir == Vector2.Zero && !confirm) return;
            int main = DefaultIndex();
            current = main >= 0 ? main : Primary(new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f));
            Select(candidates[current].Button);
            // A screen's declared main action is pressed by the first confirm: the selection already stood on it.
            if (confirm && main >= 0 && dir == Vector2.Zero)
            {
                var b = candidates[current].Button;
                if (b.interactable && b.isActiveAndEnabled) b.onClick.Invoke();
            }
        }
        else if (dir != Vector2.Zero)
        {
            int next = Step(current, dir);
            if (next >= 0) { current = next; Select(candidates[current].Button); }
        }
        else if (confirm)
        {
            var b = candidates[current].Button;
            if (b.interactable && b.isActiveAndEnabled) b.onClick.Invoke();
        }
        if (Selected != null && EngineObject.Alive(Selected))
        {
            SelectedRect = candidates[current].Rect;
            Selected.isHovered = true;
        }
    }

    private Vector2 Direction(InputState input)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Tab)) return shift ? new Vector2(-1, 0) : new Vector2(1, 0);
        if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetButtonDown(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (input.GetKeyDown(KeyCode.RightArrow) || input.GetButtonDown(GamepadButton.DpadRight)) return new Vector2(1, 0);
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetButtonDown(GamepadButton.DpadUp)) return new Vector2(0, -1);
        if (input.GetKeyDown(KeyCode.DownArrow) || input.GetButtonDown(GamepadButton.DpadDown)) return new Vector2(0, 1);
        // The stick steps once per push, like a D-pad.
        var stick = new Vector2(input.GetPadAxis(GamepadAxis.LeftX), -input.GetPadAxis(GamepadAxis.LeftY));
        if (stick.Length() < 0.6f) { stickHeld = false; return Vector2.Zero; }
        if (stickHeld) return Vector2.Zero;
        stickHeld = true;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>Gathers the pressable buttons on screen in one pass over the draw list; true when a hold-to-drive
    /// control is among what is shown.</summary>
    private bool Collect(UISystem ui, int w, int h)
    {
        candidates.Clear();
        bool driving = false;
        var items = ui.BuildDrawList(w, h);
        for (int i = 0; i < items.Count; i++)
        {
            var g = items[i].graphic;
            if (items[i].rect.isEmpty) continue;
            if (g.GetComponent<IHoldControl>() is Component { isActiveAndEnabled: true }) driving = true;
            var b = g.GetComponent<Button>();
            if (b == null || !b.interactable || !b.isActiveAndEnabled) continue;
            if (b.targetGraphic != null && b.targetGraphic != g) continue;
            if (IndexOf(b) >= 0) continue;
            if (Covered(items, i, b)) continue;
            candidates.Add((b, items[i].rect));
        }
        return driving;
    }

    /// <summary>Whether something drawn later that takes the pointer (a dimmer behind a question, a screen over the
    /// menu) lies over the button's middle: a click could not reach it, so the keys must not either.</summary>
    private static bool Covered(IReadOnlyList<UIDrawItem> items, int index, Button b)
    {
        var middle = items[index].rect.center;
        for (int j = index + 1; j < items.Count; j++)
        {
            var g = items[j].graphic;
            if (!g.raycastTarget || !items[j].rect.Contains(middle) || g.transform.IsChildOf(b.transform)) continue;
            return true;
        }
        return false;
    }

    private int DefaultIndex()
    {
        for (int i = 0; i < candidates.Count; i++) if (candidates[i].Button.isDefault) return i;
        return -1;
    }

    private int IndexOf(Button? b)
    {
        for (int i = 0; i < candidates.Count; i++) if (candidates[i].Button == b) return i;
        return -1;
    }

    /// <summary>Where the selection starts: a screen's main action is drawn big and near the middle, so the button
    /// with the most area for its distance from the middle (in units of a third of the screen's height).</summary>
    private int Primary(Vector2 middle)
    {
        int best = 0;
        float bestScore = float.MinValue;
        float unit = MathF.Max(1f, middle.Y * 2f / 3f);
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i].Rect;
            float score = r.width * r.height / (1f + Vector2.Distance(r.center, middle) / unit);
            if (score > bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>The closest button whose centre lies in the direction, favouring those straight ahead.</summary>
    private int Step(int from, Vector2 dir)
    {
        var origin = candidates[from].Rect.center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var d = candidates[i].Rect.center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    private void Select(Button? b)
    {
        if (Selected != null && Selected != b && EngineObject.Alive(Selected)) Selected.isHovered = false;
        Selected = b;
        if (b == null) SelectedRect = default;
    }

    public void OnSceneUnloaded(Scene scene) => Select(null);
}
