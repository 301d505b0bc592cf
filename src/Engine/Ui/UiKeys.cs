using System.Numerics;
using Ironwake.Engine.Input;

namespace Ironwake.Engine.Ui;

/// <summary>
/// The UI's input actions (<see cref="UiActions"/>), looked up once and again whenever the
/// controls are read anew. Everything the UI does from the keyboard or the pad goes through
/// these, so a rebound key moves the selection and the input maps say when it may.
/// </summary>
public sealed class UiKeys
{
    private InputActions? source;
    private int version = -1;

    public InputAction? Navigate { get; private set; }
    public InputAction? Confirm { get; private set; }
    public InputAction? NextField { get; private set; }
    public InputAction? PreviousField { get; private set; }
    public InputAction? EraseBack { get; private set; }
    public InputAction? EraseForward { get; private set; }
    public InputAction? CaretLeft { get; private set; }
    public InputAction? CaretRight { get; private set; }
    public InputAction? CaretStart { get; private set; }
    public InputAction? CaretEnd { get; private set; }
    public InputAction? SelectAll { get; private set; }
    public InputAction? EnterText { get; private set; }

    internal void Follow(InputActions actions)
    {
        if (source == actions && version == actions.Version) return;
        source = actions;
        version = actions.Version;
        Navigate = actions.Find(UiActions.Navigate);
        Confirm = actions.Find(UiActions.Confirm);
        NextField = actions.Find(UiActions.NextField);
        PreviousField = actions.Find(UiActions.PreviousField);
        EraseBack = actions.Find(UiActions.EraseBack);
        EraseForward = actions.Find(UiActions.EraseForward);
        CaretLeft = actions.Find(UiActions.CaretLeft);
        CaretRight = actions.Find(UiActions.CaretRight);
        CaretStart = actions.Find(UiActions.CaretStart);
        CaretEnd = actions.Find(UiActions.CaretEnd);
        SelectAll = actions.Find(UiActions.SelectAll);
        EnterText = actions.Find(UiActions.EnterText);
    }

    /// <summary>A control of <paramref name="action"/> went down this frame (not a key held since before it came on).</summary>
    public static bool Pressed(InputAction? action) => action is { WentDownThisFrame: true };

    /// <summary>
    /// The way <see cref="Navigate"/> points: up, down, left or right, whichever it leans to most,
    /// once it leans past <paramref name="threshold"/>; zero otherwise. Up wins a tie.
    /// </summary>
    public Vector2 Direction(float threshold) => Cardinal(Navigate?.Value ?? Vector2.Zero, threshold);

    /// <summary>The way the navigation keys or buttons that went down this frame point, as <see cref="Direction"/> reads it.</summary>
    public Vector2 PressedDirection(float threshold) => Cardinal(Navigate?.PressedValue ?? Vector2.Zero, threshold);

    private static Vector2 Cardinal(Vector2 v, float threshold)
    {
        if (MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) < threshold) return Vector2.Zero;
        return MathF.Abs(v.Y) >= MathF.Abs(v.X) ? new Vector2(0f, MathF.Sign(v.Y)) : new Vector2(MathF.Sign(v.X), 0f);
    }
}
