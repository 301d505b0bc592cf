using System.Numerics;

namespace Ironwake.Engine.Input;

/// <summary>One touch this frame: where it is, how far it moved since the last frame, and its phase.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public TouchPhase Phase;
}

/// <summary>
/// The state of every input device for the current frame. Backends (the window, a replay) feed it
/// raw events; the game reads held state and this frame's edges. A key pressed and released
/// between two frames still counts as down this frame and up this frame.
/// Screen positions (the mouse, touches) are pixels from the bottom-left corner of the window
/// with y growing upwards, so dragging up gives a positive y movement.
/// </summary>
public sealed partial class InputState
{
    private const int KeyCount = (int)Key.Menu + 1;
    private const int PadButtonCount = (int)PadButton.DpadRight + 1;

    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private readonly bool[] mouseClaimed = new bool[3];
    private readonly bool[] padHeld = new bool[PadButtonCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padUp = new bool[PadButtonCount];
    private readonly Vector2[] sticks = new Vector2[2];
    private readonly List<Touch> touches = new();
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>Sticks read below this length count as centred.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>The pointer in pixels from the bottom-left corner, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame in pixels, y up; still reported while the cursor is locked.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Scroll { get; private set; }

    /// <summary>The characters typed this frame, in order (a new string each call: prefer <see cref="TypedCount"/> and <see cref="TypedAt"/> in a frame step).</summary>
    public string TypedText => typed.ToString();

    public int TypedCount => typed.Length;

    public char TypedAt(int index) => typed[index];

    public bool ShiftHeld => keyHeld[(int)Key.LeftShift] || keyHeld[(int)Key.RightShift];
    public bool ControlHeld => keyHeld[(int)Key.LeftControl] || keyHeld[(int)Key.RightControl];
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public bool AnyKeyDown { get; private set; }

    // ---- reading ----
    // Held: down now. Pressed: went down this frame. Released: went up this frame.

    public bool KeyHeld(Key k) => keyHeld[(int)k];
    public bool KeyPressed(Key k) => keyDown[(int)k];
    public bool KeyReleased(Key k) => keyUp[(int)k];
    public bool MouseHeld(MouseButton b) => mouseHeld[(int)b];
    public bool MousePressed(MouseButton b) => mouseDown[(int)b];
    public bool MouseReleased(MouseButton b) => mouseUp[(int)b];

    /// <summary>
    /// The UI took this press (a button, a panel under the pointer): input actions read the
    /// button as released until it goes up, so the click never also fires or uses in the world.
    /// </summary>
    public bool IsMouseButtonClaimed(MouseButton b) => mouseClaimed[(int)b];

    /// <summary>Marks the held button as taken by the UI until it is released.</summary>
    public void ClaimMouseButton(MouseButton b)
    {
        int i = (int)b;
        if (mouseHeld[i] || mouseDown[i]) mouseClaimed[i] = true;
    }
    public bool PadHeld(PadButton b) => padHeld[(int)b];
    public bool PadPressed(PadButton b) => padDown[(int)b];
    public bool PadReleased(PadButton b) => padUp[(int)b];

    /// <summary>A stick's position with the dead zone removed and the rest rescaled to 0..1.</summary>
    public Vector2 GetStick(PadStick s)
    {
        var v = sticks[(int)s];
        float len = v.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    public Vector2 GetRawStick(PadStick s) => sticks[(int)s];

    // ---- feeding (backends and replays) ----

    /// <summary>Clears this frame's edges and movement; held state carries over.</summary>
    public void BeginFrame()
    {
        KeepLastDevice();
        // A claim lasts as long as its press: released last frame, it is over.
        for (int i = 0; i < 3; i++) if (!mouseHeld[i]) mouseClaimed[i] = false;
        Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(padDown); Array.Clear(padUp);
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        typed.Clear();
        AnyKeyDown = false;
        // Ended touches leave; the others are stationary until they move again.
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.Phase = TouchPhase.Stationary;
            t.Delta = Vector2.Zero;
            touches[i] = t;
        }
    }

    public void SetKey(Key k, bool down)
    {
        if (k == Key.None) return;
        int i = (int)k;
        if (down && !keyHeld[i]) { keyDown[i] = true; AnyKeyDown = true; }
        if (!down && keyHeld[i]) keyUp[i] = true;
        keyHeld[i] = down;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !mouseHeld[i]) mouseDown[i] = true;
        if (!down && mouseHeld[i]) mouseUp[i] = true;
        if (down && !mouseHeld[i]) mouseClaimed[i] = false;
        mouseHeld[i] = down;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (down && !padHeld[i]) padDown[i] = true;
        if (!down && padHeld[i]) padUp[i] = true;
        padHeld[i] = down;
    }

    public void SetStick(PadStick s, Vector2 value) => sticks[(int)s] = value;

    public void AddMouseDelta(Vector2 delta) => MouseDelta += delta;

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    public void AddScroll(float amount) => Scroll += amount;

    public void AddText(string text) => typed.Append(text);

    /// <summary>Starts, moves or ends a touch. A touch that starts and ends in one frame is seen as began, then ended next frame.</summary>
    public void SetTouch(int id, TouchPhase phase, Vector2 position)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id != id) continue;
            var t = touches[i];
            if (phase == TouchPhase.Moved || phase == TouchPhase.Stationary)
            {
                t.Delta += position - t.Position;
                if (t.Phase != TouchPhase.Began) t.Phase = t.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            else if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                t.Delta += position - t.Position;
                t.Phase = phase;
            }
            t.Position = position;
            touches[i] = t;
            return;
        }
        if (phase is TouchPhase.Ended or TouchPhase.Canceled) return;
        touches.Add(new Touch { Id = id, Position = position, Delta = Vector2.Zero, Phase = TouchPhase.Began });
    }

    /// <summary>Releases everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) if (keyHeld[i]) SetKey((Key)i, false);
        for (int i = 0; i < 3; i++) if (mouseHeld[i]) SetMouseButton((MouseButton)i, false);
        for (int i = 0; i < PadButtonCount; i++) if (padHeld[i]) SetPadButton((PadButton)i, false);
        sticks[0] = sticks[1] = Vector2.Zero;
    }
}
