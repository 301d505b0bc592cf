using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Raylib_cs;
using EngineMouse = Ironwake.Engine.Input.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Ironwake.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse, gamepads and touches into the engine's input state each
/// frame. Only changes are reported (a key went down, a stick moved), never the whole state
/// again, so whatever else feeds the same frame (a replay holding a key) is left alone. Screen
/// positions are flipped to the engine's bottom-left origin, y up. The real cursor follows
/// <see cref="Screen.CursorLocked"/>; losing the window's focus frees it and lets go of
/// everything held.
/// </summary>
internal sealed class RaylibInput : IBackendPart
{
    private const int MaxPads = 4;
    private const int MaxTouches = 10;

    /// <summary>Every engine key and the window's key for it.</summary>
    internal static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStickPress, GamepadButton.LeftThumb), (PadButton.RightStickPress, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private static readonly (EngineMouse Engine, RlMouse Raylib, int XButton)[] MouseMap =
    {
        (EngineMouse.Left, RlMouse.Left, 1), (EngineMouse.Right, RlMouse.Right, 3), (EngineMouse.Middle, RlMouse.Middle, 2),
    };

    private readonly Key[] keyByRaylibCode;
    private readonly bool[] keyHeld = new bool[(int)Key.Menu + 1];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] padHeld = new bool[(int)PadButton.DpadRight + 1];
    private readonly Vector2[] stickSent = new Vector2[2];
    private readonly int[] touchIds = new int[MaxTouches];
    private readonly Vector2[] touchAt = new Vector2[MaxTouches];
    private readonly bool[] touchSeen = new bool[MaxTouches];
    private readonly int[] nowIds = new int[MaxTouches];
    private readonly Vector2[] nowAt = new Vector2[MaxTouches];
    private readonly System.Text.StringBuilder typed = new();
    private int touchCount;
    private Vector2 positionSent = new(float.NaN);
    private bool lockApplied;
    private bool focused = true;
    private bool cursorSeen; // until the window first reports the cursor, its "movement" is the whole position
    private int ignoreDeltaFrames;
    private X11ClickWatch? clickWatch;
    private bool clickWatchTried;
    private readonly long[] pressesAccounted = new long[4];

    public RaylibInput()
    {
        int highest = 0;
        foreach (var (_, r) in KeyMap) highest = Math.Max(highest, (int)r);
        keyByRaylibCode = new Key[highest + 1];
        foreach (var (k, r) in KeyMap) keyByRaylibCode[(int)r] = k;
    }

    /// <summary>Whether the real cursor is locked now (hidden, raw movement).</summary>
    public bool CursorLockApplied => lockApplied;

    public void Poll(GameHost host)
    {
        var input = host.Input;
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused)
        {
            LoseFocus(input);
            host.Log.Info("The window lost focus: the cursor is free and nothing is held.");
        }
        focused = nowFocused;
        host.Screen.Focused = nowFocused;
        ApplyCursorLock(host.Screen.CursorLocked && focused);

        PollKeys(input);
        PollText(input);
        PollMouse(host, input);
        PollPads(input);
        PollTouches(host, input);
    }

    private void LoseFocus(InputState input)
    {
        ApplyCursorLock(false);
        input.ReleaseAll();
        Array.Clear(keyHeld);
        Array.Clear(mouseHeld);
        Array.Clear(padHeld);
        stickSent[0] = stickSent[1] = Vector2.Zero;
    }

    private void ApplyCursorLock(bool locked)
    {
        if (locked == lockApplied) return;
        if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        lockApplied = locked;
        // The window moves the cursor when it locks or frees it: that jump is not the player's movement.
        ignoreDeltaFrames = 2;
        positionSent = new Vector2(float.NaN);
    }

    private void PollKeys(InputState input)
    {
        // A tap shorter than a frame never shows as held, only in the queue of presses.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            if (code <= 0 || code >= keyByRaylibCode.Length) continue;
            var k = keyByRaylibCode[code];
            if (k == Key.None || keyHeld[(int)k]) continue;
            input.SetKey(k, true);
            keyHeld[(int)k] = true;
        }
        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (k, r) = KeyMap[i];
            bool down = Raylib.IsKeyDown(r);
            if (down == keyHeld[(int)k]) continue;
            input.SetKey(k, down);
            keyHeld[(int)k] = down;
        }
    }

    private void PollText(InputState input)
    {
        int c;
        typed.Clear();
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            if (c < 32 || c == 127) continue;
            if (c < 0x10000) typed.Append((char)c);
            else typed.Append(char.ConvertFromUtf32(c));
        }
        if (typed.Length > 0) input.AddText(typed.ToString());
    }

    private void PollMouse(GameHost host, InputState input)
    {
        if (!clickWatchTried)
        {
            clickWatchTried = true;
            clickWatch = X11ClickWatch.TryOpen();
        }
        clickWatch?.Drain();
        for (int i = 0; i < MouseMap.Length; i++)
        {
            var (b, r, x) = MouseMap[i];
            int at = (int)b;
            bool pressed = Raylib.IsMouseButtonPressed(r);
            if (pressed && !mouseHeld[at])
            {
                input.SetMouseButton(b, true);
                mouseHeld[at] = true;
            }
            bool down = Raylib.IsMouseButtonDown(r);
            if (down != mouseHeld[at])
            {
                input.SetMouseButton(b, down);
                mouseHeld[at] = down;
            }
            CatchLostClick(input, b, x, pressed || down);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        var raw = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        if (!cursorSeen)
        {
            // The window starts with the cursor at its corner and learns where it really is from
            // the first event: neither that corner nor the jump from it is the player's doing.
            if (delta == Vector2.Zero && raw == Vector2.Zero && !lockApplied) return;
            cursorSeen = true;
            delta = Vector2.Zero;
        }
        if (ignoreDeltaFrames > 0) ignoreDeltaFrames--;
        else if (delta != Vector2.Zero) input.AddMouseDelta(new Vector2(delta.X, -delta.Y));

        int height = Math.Max(1, Raylib.GetScreenHeight());
        var position = lockApplied
            ? new Vector2(Raylib.GetScreenWidth() * 0.5f, height * 0.5f) // held at the centre
            : new Vector2(raw.X, height - raw.Y);
        if (position != positionSent)
        {
            input.SetMousePosition(position);
            positionSent = position;
        }
    }

    /// <summary>
    /// A press the X server saw that the window never showed: pressed and released again between
    /// two frames. It arrives as a click in this frame (down and up at once), which the UI takes as
    /// a click. A press the window did show, or one still held, is left to the window.
    /// </summary>
    private void CatchLostClick(InputState input, EngineMouse b, int x, bool windowSawIt)
    {
        var watch = clickWatch;
        if (watch == null) return;
        long presses = watch.Presses[x];
        if (windowSawIt)
        {
            if (pressesAccounted[x] < presses) pressesAccounted[x]++;
            return;
        }
        if (pressesAccounted[x] >= presses || watch.Releases[x] < presses) return;
        // Raw events come from the whole screen: only a click on this window, with its focus, counts.
        if (focused && Raylib.IsCursorOnScreen())
        {
            input.SetMouseButton(b, true);
            input.SetMouseButton(b, false);
        }
        pressesAccounted[x] = presses;
    }

    private void PollPads(InputState input)
    {
        // Every connected pad drives the one pad the game knows: any of them pressing a button presses it.
        Vector2 left = Vector2.Zero, right = Vector2.Zero;
        bool any = false;
        Span<bool> down = stackalloc bool[padHeld.Length];
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            any = true;
            for (int i = 0; i < PadMap.Length; i++)
            {
                var (b, r) = PadMap[i];
                if (Raylib.IsGamepadButtonDown(pad, r)) down[(int)b] = true;
            }
            // Triggers are axes from -1 (released) to 1 (pulled all the way): past half counts as pressed.
            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) > 0f) down[(int)PadButton.LeftTrigger] = true;
            if (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) > 0f) down[(int)PadButton.RightTrigger] = true;
            // The window's sticks point y down; the engine's point y up. The pad pushed furthest wins.
            var l = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            var r2 = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            if (l.LengthSquared() > left.LengthSquared()) left = l;
            if (r2.LengthSquared() > right.LengthSquared()) right = r2;
        }
        if (!any && !padHeld.AsSpan().Contains(true) && stickSent[0] == Vector2.Zero && stickSent[1] == Vector2.Zero) return;
        for (int i = 0; i < padHeld.Length; i++)
        {
            if (down[i] == padHeld[i]) continue;
            input.SetPadButton((PadButton)i, down[i]);
            padHeld[i] = down[i];
        }
        SendStick(input, PadStick.Left, left);
        SendStick(input, PadStick.Right, right);
    }

    private void SendStick(InputState input, PadStick stick, Vector2 value)
    {
        if (stickSent[(int)stick] == value) return;
        input.SetStick(stick, value);
        stickSent[(int)stick] = value;
    }

    private void PollTouches(GameHost host, InputState input)
    {
        int count = Math.Min(MaxTouches, Raylib.GetTouchPointCount());
        if (count == 0 && touchCount == 0) return;
        int height = Math.Max(1, Raylib.GetScreenHeight());
        for (int i = 0; i < count; i++)
        {
            var raw = Raylib.GetTouchPosition(i);
            nowIds[i] = Raylib.GetTouchPointId(i);
            nowAt[i] = new Vector2(raw.X, height - raw.Y);
        }
        Array.Clear(touchSeen);
        for (int i = 0; i < count; i++)
        {
            int known = IndexOfTouch(nowIds[i]);
            if (known < 0) input.SetTouch(nowIds[i], TouchPhase.Began, nowAt[i]);
            else
            {
                touchSeen[known] = true;
                if (touchAt[known] != nowAt[i]) input.SetTouch(nowIds[i], TouchPhase.Moved, nowAt[i]);
            }
        }
        for (int i = 0; i < touchCount; i++)
            if (!touchSeen[i]) input.SetTouch(touchIds[i], TouchPhase.Ended, touchAt[i]);
        Array.Copy(nowIds, touchIds, count);
        Array.Copy(nowAt, touchAt, count);
        touchCount = count;
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < touchCount; i++)
            if (touchIds[i] == id) return i;
        return -1;
    }

    public void Dispose()
    {
        clickWatch?.Dispose();
        clickWatch = null;
        if (lockApplied && Raylib.IsWindowReady()) Raylib.EnableCursor();
        lockApplied = false;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        map.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.Menu, KeyboardKey.KeyboardMenu),
        });
        return map.ToArray();
    }
}
