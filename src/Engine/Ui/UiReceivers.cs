using System.Numerics;
using Ironwake.Engine.Input;

namespace Ironwake.Engine.Ui;

/// <summary>The pointer as a UI element sees it.</summary>
public readonly struct UiPointerEvent
{
    public UiPointerEvent(Vector2 position, MouseButton button, int touchId = -1, bool simulated = false)
    {
        Position = position; Button = button; TouchId = touchId; Simulated = simulated;
    }

    /// <summary>Screen space: pixels from the bottom-left corner, y up.</summary>
    public Vector2 Position { get; }
    public MouseButton Button { get; }

    /// <summary>The touch that acts as the pointer, or -1 for the mouse.</summary>
    public int TouchId { get; }

    /// <summary>True for a click asked for by name (a replay's click line) rather than a real pointer.</summary>
    public bool Simulated { get; }
}

/// <summary>
/// Implemented by a component (usually a behaviour) that wants to hear about the pointer on
/// its element. The element is the nearest object, from the one under the pointer up, that
/// holds a selectable control or a receiver. Implement only the moments needed.
/// </summary>
public interface IUiPointerReceiver
{
    void OnPointerEntered(in UiPointerEvent e) { }
    void OnPointerLeft(in UiPointerEvent e) { }
    void OnPointerPressed(in UiPointerEvent e) { }
    void OnPointerReleased(in UiPointerEvent e) { }

    /// <summary>Pressed and released over the same element.</summary>
    void OnPointerClicked(in UiPointerEvent e) { }
}

/// <summary>Implemented by a component that wants to hear when its object gains or loses the UI selection, or is submitted (Enter, Space, pad A).</summary>
public interface IUiSelectionReceiver
{
    void OnSelected() { }
    void OnDeselected() { }
    void OnSubmitted() { }
}
