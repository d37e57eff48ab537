namespace Engine;

/// <summary>Keys the engine knows; the window backend maps its own key codes onto these.</summary>
public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>
/// Mouse (as the pointer) and keyboard state of the current frame, in screen pixels from the top-left.
/// Backends write it at the start of each frame; tests write it through the same setters.
/// </summary>
public static class Input
{
    const int Buttons = 3;
    static readonly bool[] held = new bool[Buttons], heldBefore = new bool[Buttons];
    static readonly HashSet<Key> keys = new(), keysBefore = new();

    public static Vector2 PointerPosition { get; private set; }
    public static Vector2 PointerDelta { get; private set; }
    public static float ScrollDelta { get; private set; }
    static Vector2 previousPosition;

    /// <summary>Text typed during this frame.</summary>
    public static string TypedText { get; private set; } = "";

    public static bool GetPointerButton(int button) => button is >= 0 and < Buttons && held[button];
    public static bool GetPointerButtonDown(int button) => button is >= 0 and < Buttons && held[button] && !heldBefore[button];
    public static bool GetPointerButtonUp(int button) => button is >= 0 and < Buttons && !held[button] && heldBefore[button];

    public static bool GetKey(Key k) => keys.Contains(k);
    public static bool GetKeyDown(Key k) => keys.Contains(k) && !keysBefore.Contains(k);
    public static bool GetKeyUp(Key k) => !keys.Contains(k) && keysBefore.Contains(k);

    /// <summary>Starts a new input frame: the movement since the last frame is taken. State written before this
    /// call (by a test, before it steps a frame) or after it (by a backend reading devices) counts for this frame.</summary>
    public static void BeginFrame()
    {
        PointerDelta = PointerPosition - previousPosition;
    }

    /// <summary>Ends an input frame: this frame's state becomes the previous one, so presses and releases are seen for one frame.</summary>
    public static void EndFrame()
    {
        Array.Copy(held, heldBefore, Buttons);
        keysBefore.Clear();
        foreach (var k in keys) keysBefore.Add(k);   // the struct enumerator: no allocation per frame
        previousPosition = PointerPosition;
        ScrollDelta = 0;
        TypedText = "";
    }

    public static void SetPointer(Vector2 position) { PointerPosition = position; PointerDelta = position - previousPosition; }
    public static void SetPointerButton(int button, bool down) { if (button is >= 0 and < Buttons) held[button] = down; }
    public static void SetKey(Key k, bool down) { if (down) keys.Add(k); else keys.Remove(k); }
    public static void SetScroll(float delta) => ScrollDelta = delta;
    public static void AddTypedText(string text) => TypedText += text;

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(heldBefore);
        keys.Clear(); keysBefore.Clear();
        PointerPosition = PointerDelta = previousPosition = Vector2.zero;
        ScrollDelta = 0; TypedText = "";
    }
}
