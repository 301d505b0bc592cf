/*
 * Builds small UI scenes and drives them with the mouse. Object trees from Canvas, Button and At
 * go into Run, and the extension methods on the returned GameHost find objects by path and step
 * frames with input. UiRecorder and Panel are behaviours to place in such a scene: they append a
 * text for each call they get, and tests compare those lists in order.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Input;
using Ironwake.Engine.Ui;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Ui;

/// <summary>Builders for small UI scenes on a 1280 x 720 window whose canvas is authored at that size (one canvas unit = one pixel).</summary>
public static class UiFixture
{
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0, params SceneObject[] children) =>
        Obj(name, new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = sortOrder }).With(children);

    /// <summary>
    /// Both anchors are the same point, so the rect does not stretch with its parent and Size is
    /// its whole size. The default anchor of 0.5, 0.5 is the parent's middle.
    /// </summary>
    public static UiRect At(float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f) =>
        new() { AnchorMin = new(ax, ay), AnchorMax = new(ax, ay), Position = new(x, y), Size = new(w, h) };

    public static SceneObject Button(string name, float x, float y, float w = 200, float h = 50, params Component[] more)
    {
        var o = Obj(name, At(x, y, w, h), new UiImage(), new UiButton());
        foreach (var c in more) o.AddComponent(c);
        return o;
    }

    public static GameHost Run(params SceneObject[] roots) => WithScene(() => roots);

    public static UiSystem Ui(this GameHost host) => host.GetSystem<UiSystem>();

    /// <summary>
    /// Throws instead of returning null, so a mistyped path fails at the lookup with the path in
    /// the message.
    /// </summary>
    public static SceneObject Get(this GameHost host, string path) =>
        host.Scene.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>Moves the mouse to a screen point (pixels, y up) for the next frame.</summary>
    public static void PointAt(this GameHost host, Vector2 p) => host.StepWith(i => i.SetMousePosition(p));

    public static void ClickAt(this GameHost host, Vector2 p)
    {
        // Press and release fall in separate frames. The position is set once and holds for the
        // release.
        host.StepWith(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, true); });
        host.StepWith(i => i.SetMouseButton(MouseButton.Left, false));
    }

    /// <summary>
    /// The rect is read before the frame is stepped, so the pointer goes to where the object stood
    /// until then.
    /// </summary>
    public static void Center(this GameHost host, string path) =>
        host.PointAt(host.Get(path).GetComponent<UiRect>()!.ScreenRect.Center);
}

/// <summary>Writes down every pointer and selection notification of its object.</summary>
public sealed class UiRecorder : Behaviour, IUiPointerReceiver, IUiSelectionReceiver
{
    public List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// A label keeps apart recorders whose notes are compared together: "a" and a click give
    /// "a:click", and without a label the note is just "click".
    /// </summary>
    private void Note(string what) => Journal.Add(Label.Length > 0 ? $"{Label}:{what}" : what);

    public void OnPointerEntered(in UiPointerEvent e) => Note("enter");
    public void OnPointerLeft(in UiPointerEvent e) => Note("leave");
    public void OnPointerPressed(in UiPointerEvent e) => Note("down");
    public void OnPointerReleased(in UiPointerEvent e) => Note("up");
    public void OnPointerClicked(in UiPointerEvent e) => Note("click");
    public void OnSelected() => Note("selected");
    public void OnDeselected() => Note("deselected");
    public void OnSubmitted() => Note("submit");
}

/// <summary>Operations that UI controls call by name.</summary>
public sealed class Panel : Behaviour
{
    /// <summary>
    /// Bindings name these methods in strings, so renaming one breaks the tests that bind to it.
    /// The list grows in call order.
    /// </summary>
    public List<string> Calls = new();
    public void Back() => Calls.Add("Back");
    public void Say(string what) => Calls.Add("Say " + what);
    public void Volume(float v) => Calls.Add($"Volume {v}");
    public void Code(string text) => Calls.Add($"Code {text}");
}
