using System.Numerics;
using System.Reflection;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Ui;

/// <summary>
/// Runs the screen UI. Right after input is polled it lays every canvas out against the
/// window and moves the pointer's hover, presses and clicks; once the input actions have read
/// their controls it moves the selection with "Navigate", "Next Field" and "Previous Field"
/// (the arrows, the d-pad and the left stick, Tab), presses with "Confirm" (Enter, Space, pad
/// A) and gives the selected text field the keyboard (<see cref="UiActions"/>). Before drawing
/// it lays out again and fills <see cref="DrawList"/>. The keyboard and pad move the selection
/// only while the cursor is free, so walking with the arrows never presses a button on the HUD.
/// </summary>
[AutoSystem]
public sealed class UiSystem : EngineSystem
{
    private readonly struct Hit
    {
        public Hit(PixelRect rect, SceneObject? handler) { Rect = rect; Handler = handler; }
        public readonly PixelRect Rect;
        public readonly SceneObject? Handler;
    }

    private enum Moment { Entered, Left, Pressed, Released, Clicked }

    private ComponentList<Canvas>? canvases;
    private readonly List<Canvas> roots = new();
    private readonly List<Hit> hits = new();
    private readonly List<UiSelectable> shown = new();
    private readonly List<UiSelectable> readingOrder = new();
    private InputActions? actions;
    private bool actionsLooked;
    private Vector2 lastPointer;
    private float screenHeight;
    private float scale = 1f;
    private int canvasOrder;
    private bool drawing;

    public UiSystem()
    {
        Selection = new UiSelection(ReportError);
    }

    public UiSelection Selection { get; }

    /// <summary>How text is measured; the desktop puts its font here.</summary>
    public ITextMeasure TextMeasure { get; set; } = new HeadlessTextMeasure();

    /// <summary>How world-anchored elements find the screen (the main camera).</summary>
    public IWorldToScreen? Projection { get; set; }

    public UiDrawList DrawList { get; } = new();

    /// <summary>Counts layouts; a rectangle laid out in the latest one carries this stamp.</summary>
    public long LayoutStamp { get; private set; }

    /// <summary>The element under the pointer that receives its notifications, if any.</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>The element the pointer went down on and is still held over.</summary>
    public SceneObject? PointerPressedOn { get; private set; }

    /// <summary>Something of the UI that catches the pointer is under it (a click there is not meant for the world).</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The text field that has the keyboard, if any.</summary>
    public UiTextInput? FocusedInput =>
        Selection.SelectedControl is UiTextInput t && Selection.HasLiveSelection && t.IsFocused && t.IsShown ? t : null;

    /// <summary>The canvases drawn at the last layout, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => roots;

    // ---- scene and frame ----

    protected internal override void OnSceneCreated(Scene scene)
    {
        canvases = scene.Track<Canvas>();
        if (Selection.Selected != null) Selection.Forget(Selection.Selected);
        Hovered = null;
        PointerPressedOn = null;
    }

    protected internal override void OnSceneLoaded(Scene scene) => Layout(draw: false);

    protected internal override void OnBeginFrame()
    {
        Layout(draw: false);
        RoutePointer();
        PrepareKeys();
    }

    protected internal override void OnBeforeDraw() => Layout(draw: true);

    protected internal override void OnEndFrame()
    {
        if (Selection.Selected is { IsDestroyed: true } gone) Selection.Forget(gone);
        if (Hovered is { IsDestroyed: true }) Hovered = null;
        if (PointerPressedOn is { IsDestroyed: true }) PointerPressedOn = null;
    }

    // ---- layout ----

    /// <summary>Lays every canvas out now; with <paramref name="draw"/>, fills the draw list too.</summary>
    public void Layout(bool draw = true)
    {
        LayoutStamp++;
        hits.Clear();
        shown.Clear();
        drawing = draw;
        float w = Host.Screen.Width, h = Host.Screen.Height;
        screenHeight = h;
        if (draw)
        {
            DrawList.Clear();
            DrawList.ScreenWidth = Host.Screen.Width;
            DrawList.ScreenHeight = Host.Screen.Height;
        }
        GatherRoots();
        var screen = new PixelRect(0f, 0f, w, h);
        for (int i = 0; i < roots.Count; i++)
        {
            var canvas = roots[i];
            scale = canvas.ComputeScale(w, h);
            canvas.ScaleFactor = scale;
            canvas.Size = new Vector2(w / scale, h / scale);
            canvasOrder = canvas.SortOrder;
            Visit(canvas.Object, screen, null, 1f, true, true, null, root: true);
        }
    }

    private void GatherRoots()
    {
        roots.Clear();
        if (canvases == null) return;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var above = c.Object.Parent?.GetComponentInParent<Canvas>();
            if (above != null) continue; // drawn as part of the outer canvas
            // Insertion keeps canvases of equal order in the order they joined the scene.
            int at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > c.SortOrder) at--;
            roots.Insert(at, c);
        }
    }

    private void Visit(SceneObject obj, PixelRect parentRect, PixelRect? assigned, float alpha, bool interactable, bool blocks, SceneObject? handler, bool root)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var parts = UiParts.Of(obj);
        var rect = parts.Rect;
        var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
        PixelRect r;
        if (root) r = parentRect;
        else if (assigned is PixelRect a) r = a;
        else if (rect != null && rect.Enabled) r = UiRect.Compute(parentRect, rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.Position, rect.Size, scale);
        else r = parentRect;

        if (!root)
        {
            var aspect = parts.Aspect;
            if (aspect != null && aspect.Enabled) r = aspect.Apply(r, parentRect, pivot);
            var anchor = parts.Anchor;
            if (anchor != null && anchor.Enabled)
            {
                var projection = anchor.Projection ?? Projection;
                if (projection == null || !projection.WorldToScreen(anchor.FollowedPoint, out var sp))
                {
                    anchor.OnScreen = false;
                    return; // behind the camera: neither drawn nor hit, and nothing below it either
                }
                anchor.OnScreen = true;
                sp += anchor.ScreenOffset * scale;
                r = new PixelRect(sp.X - r.Width * pivot.X, sp.Y - r.Height * pivot.Y, r.Width, r.Height);
            }
            var ls = obj.Transform.LocalScale;
            r = UiRect.ScaleAbout(r, pivot, ls.X, ls.Y);
        }
        if (rect != null)
        {
            rect.RememberParent(parentRect, scale);
            rect.ScreenRect = r;
            rect.System = this;
            rect.ShownStamp = LayoutStamp;
        }

        var group = parts.Group;
        if (group != null && group.Enabled)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksPointer;
        }

        var selectable = parts.Selectable;
        if (selectable != null)
        {
            selectable.System = this;
            selectable.AllowedByGroups = interactable;
            if (selectable.Enabled)
            {
                selectable.ShownStamp = LayoutStamp;
                selectable.ScreenRect = r;
                shown.Add(selectable);
                var target = selectable.ResolvedTarget;
                if (target != null) target.TintedBy = selectable;
                try { selectable.BeforeLayout(this, r, scale); }
                catch (Exception ex) { ReportError(ex, selectable); }
            }
        }
        if ((selectable != null && selectable.Enabled) || parts.HasEnabledReceiver) handler = obj;

        var image = parts.Image;
        var text = parts.Text;
        if (blocks && ((image != null && image.Enabled && image.PointerTarget) || (text != null && text.Enabled && text.PointerTarget) || handler == obj))
            hits.Add(new Hit(r, handler));

        if (drawing)
        {
            if (image != null && image.Enabled) DrawImage(obj, image, r, alpha);
            if (text != null && text.Enabled) DrawText(obj, text, r, alpha);
        }

        var children = obj.Children;
        var list = parts.List;
        var grid = list == null || !list.Enabled ? parts.Grid : null;
        if (list != null && list.Enabled)
        {
            float cursor = 0f;
            int placed = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                var cr = UiParts.Of(child).Rect;
                PixelRect? slot = cr != null ? list.Place(r, placed++, cr.Size, ref cursor, scale) : null;
                Visit(child, r, slot, alpha, interactable, blocks, handler, root: false);
            }
        }
        else if (grid != null && grid.Enabled)
        {
            int columns = grid.ColumnsFor(r, scale);
            int placed = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                PixelRect? slot = UiParts.Of(child).Rect != null ? grid.Place(r, placed++, columns, scale) : null;
                Visit(child, r, slot, alpha, interactable, blocks, handler, root: false);
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
                Visit(children[i], r, null, alpha, interactable, blocks, handler, root: false);
        }
    }

    private void DrawImage(SceneObject obj, UiImage image, PixelRect r, float alpha)
    {
        var color = image.Color;
        var tinter = image.TintedBy;
        if (tinter != null && tinter.IsShown && !tinter.Object.IsDestroyed && tinter.ResolvedTarget == image) color *= tinter.Tint;
        color = color with { A = color.A * alpha };
        DrawList.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Image,
            Rect = image.FitSprite(r).FlipY(screenHeight),
            Color = color,
            Sprite = image.Sprite,
            Fill = image.Fill,
            FillAmount = image.FillAmount,
            Source = obj,
            CanvasOrder = canvasOrder,
        });
    }

    private void DrawText(SceneObject obj, UiText text, PixelRect r, float alpha)
    {
        text.Relayout(TextMeasure, r.Width, r.Height, scale);
        var drawRect = r.FlipY(screenHeight);
        if (text.Backing.A > 0f) DrawBacking(obj, text, drawRect, alpha);
        var input = text.OwnerInput;
        bool focused = input != null && input.IsFocused && input.IsShown && input.ResolvedLabel == text;
        if (focused && input!.HasSelection && TryLineOf(text, input.SelectionStart, out var sl))
        {
            float x0 = CaretX(text, sl, input.SelectionStart), x1 = CaretX(text, sl, Math.Min(input.SelectionStart + input.SelectionLength, sl.Start + sl.Text.Length));
            DrawList.Add(new UiDrawItem
            {
                Kind = UiDrawKind.TextSelection,
                Rect = new PixelRect(drawRect.X + x0, drawRect.Y + sl.Y, x1 - x0, text.PixelLineHeight),
                Color = input.SelectionColor with { A = input.SelectionColor.A * alpha },
                Source = obj,
                CanvasOrder = canvasOrder,
            });
        }
        DrawList.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Text,
            Rect = drawRect,
            Color = text.Color with { A = text.Color.A * alpha },
            Text = text,
            Source = obj,
            CanvasOrder = canvasOrder,
        });
        if (focused && input!.CaretVisibleAt(Host.Time.UnscaledNow) && TryLineOf(text, input.CaretIndex, out var line))
        {
            float width = MathF.Max(1f, MathF.Round(text.PixelFontSize * 0.08f));
            DrawList.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Caret,
                Rect = new PixelRect(drawRect.X + CaretX(text, line, input.CaretIndex), drawRect.Y + line.Y, width, text.PixelLineHeight),
                Color = input.CaretColor with { A = input.CaretColor.A * alpha },
                Source = obj,
                CanvasOrder = canvasOrder,
            });
        }
    }

    /// <summary>Two plates under a label's lines, the outer one fainter, so the backing fades out at its edges.</summary>
    private void DrawBacking(SceneObject obj, UiText text, PixelRect drawRect, float alpha)
    {
        var lines = text.Lines;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Width <= 0f) continue;
            x0 = MathF.Min(x0, l.X);
            x1 = MathF.Max(x1, l.X + l.Width);
            y0 = MathF.Min(y0, l.Y);
            y1 = MathF.Max(y1, l.Y + text.PixelLineHeight);
        }
        if (x1 <= x0) return;
        float px = text.PixelFontSize;
        for (int ring = 1; ring >= 0; ring--)
        {
            float padX = px * (0.45f + 0.25f * ring), padY = px * (0.12f + 0.12f * ring);
            var c = text.Backing;
            DrawList.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Image,
                Rect = new PixelRect(drawRect.X + x0 - padX, drawRect.Y + y0 - padY, x1 - x0 + 2f * padX, y1 - y0 + 2f * padY),
                Color = c with { A = c.A * alpha * (ring == 1 ? 0.45f : 1f) },
                Source = obj,
                CanvasOrder = canvasOrder,
            });
        }
    }

    private static bool TryLineOf(UiText text, int index, out TextLine line)
    {
        var lines = text.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (index >= l.Start && index <= l.Start + l.Text.Length) { line = l; return true; }
        }
        line = default;
        return false;
    }

    private float CaretX(UiText text, TextLine line, int index)
    {
        int n = Math.Clamp(index - line.Start, 0, line.Text.Length);
        return line.X + TextMeasure.Width(line.Text.AsSpan(0, n), text.PixelFontSize);
    }

    // ---- pointer ----

    /// <summary>The topmost element that catches the pointer at a screen point (pixels, y up): whether one does, and which element hears it.</summary>
    public bool HitTest(Vector2 screenPoint, out SceneObject? handler)
    {
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            if (!hits[i].Rect.Contains(screenPoint)) continue;
            handler = hits[i].Handler;
            return true;
        }
        handler = null;
        return false;
    }

    private void RoutePointer()
    {
        var input = Host.Input;
        bool available, down, held, up;
        Vector2 pos;
        int touch = -1;
        if (input.TouchCount > 0)
        {
            var t = input.Touches[0];
            available = true;
            pos = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
            touch = t.Id;
        }
        else if (!Host.Screen.CursorLocked)
        {
            available = true;
            pos = input.MousePosition;
            down = input.MousePressed(MouseButton.Left);
            held = input.MouseHeld(MouseButton.Left);
            up = input.MouseReleased(MouseButton.Left);
        }
        else
        {
            available = down = held = up = false;
            pos = lastPointer;
        }

        SceneObject? under = null;
        IsPointerOverUi = available && HitTest(pos, out under);
        var e = new UiPointerEvent(pos, MouseButton.Left, touch);
        // A mouse resting where a page opens does not point at what appears under it: until it
        // moves or presses, the selection the page chose for the keyboard and the pad stands.
        bool pointerActed = pos != lastPointer || down || up || touch >= 0;
        if (pointerActed || under == null) SetHovered(under, e);
        else if (under != Hovered) SetHovered(null, e);

        if (down)
        {
            // What the UI catches is handled here: the press never reaches the world's actions.
            if (IsPointerOverUi && touch < 0) input.ClaimMouseButton(MouseButton.Left);
            PointerPressedOn = Hovered;
            if (Hovered != null) PressOn(Hovered, e);
            var control = Hovered?.GetComponent<UiSelectable>();
            Selection.Select(control != null && control.IsInteractable ? Hovered : null);
        }
        else if (held && PointerPressedOn != null && pos != lastPointer)
        {
            var control = PointerPressedOn.GetComponent<UiSelectable>();
            if (control != null && control.IsInteractable)
            {
                try { control.HandleDrag(e); }
                catch (Exception ex) { ReportError(ex, control); }
            }
        }
        if (up || (!available && PointerPressedOn != null))
        {
            var pressed = PointerPressedOn;
            PointerPressedOn = null;
            if (pressed != null && !pressed.IsDestroyed)
            {
                ReleaseOn(pressed, e);
                if (up && pressed == Hovered) ClickOn(pressed, e);
            }
        }
        lastPointer = pos;
    }

    private void SetHovered(SceneObject? next, in UiPointerEvent e)
    {
        if (next == Hovered) return;
        var old = Hovered;
        Hovered = next;
        if (old != null && !old.IsDestroyed)
        {
            var s = old.GetComponent<UiSelectable>();
            if (s != null) s.IsPointerInside = false;
            Notify(old, Moment.Left, e);
        }
        if (next != null)
        {
            var s = next.GetComponent<UiSelectable>();
            if (s != null) s.IsPointerInside = true;
            Notify(next, Moment.Entered, e);
        }
    }

    private void PressOn(SceneObject obj, in UiPointerEvent e)
    {
        var s = obj.GetComponent<UiSelectable>();
        if (s != null && s.IsInteractable)
        {
            s.IsPointerDown = true;
            try { s.HandlePress(e); }
            catch (Exception ex) { ReportError(ex, s); }
        }
        Notify(obj, Moment.Pressed, e);
    }

    private void ReleaseOn(SceneObject obj, in UiPointerEvent e)
    {
        var s = obj.GetComponent<UiSelectable>();
        if (s != null) s.IsPointerDown = false;
        Notify(obj, Moment.Released, e);
    }

    private void ClickOn(SceneObject obj, in UiPointerEvent e)
    {
        Notify(obj, Moment.Clicked, e);
        var s = obj.GetComponent<UiSelectable>();
        if (s != null && s.IsInteractable)
        {
            try { s.HandleClick(e); }
            catch (Exception ex) { ReportError(ex, s); }
        }
    }

    private void Notify(SceneObject obj, Moment moment, in UiPointerEvent e)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUiPointerReceiver r || !comps[i].Enabled) continue;
            try
            {
                switch (moment)
                {
                    case Moment.Entered: r.OnPointerEntered(e); break;
                    case Moment.Left: r.OnPointerLeft(e); break;
                    case Moment.Pressed: r.OnPointerPressed(e); break;
                    case Moment.Released: r.OnPointerReleased(e); break;
                    case Moment.Clicked: r.OnPointerClicked(e); break;
                }
            }
            catch (Exception ex) { ReportError(ex, comps[i]); }
        }
    }

    /// <summary>
    /// Clicks <paramref name="control"/> as the pointer would (a replay's click line): the
    /// pointer enters it, goes down (selecting it), comes up and clicks, so a button runs its
    /// operations. Returns false, with a warning in the log, when the control is missing,
    /// inactive, or has nothing that answers a click.
    /// </summary>
    public bool Click(SceneObject control)
    {
        if (control == null || control.IsDestroyed || !control.ActiveInHierarchy)
        {
            Host.Log.Warning($"Cannot click '{control?.Path ?? "(nothing)"}': it is not there or not active.");
            return false;
        }
        var selectable = control.GetComponent<UiSelectable>();
        bool answers = (selectable != null && selectable.IsInteractable) || UiParts.Of(control).HasEnabledReceiver;
        var rect = control.GetComponent<UiRect>();
        var at = selectable != null && selectable.IsShown ? selectable.ScreenRect.Center
            : rect != null && rect.IsShown ? rect.ScreenRect.Center : lastPointer;
        var e = new UiPointerEvent(at, MouseButton.Left, simulated: true);
        SetHovered(control, e);
        PressOn(control, e);
        if (selectable != null && selectable.IsInteractable) Selection.Select(control);
        ReleaseOn(control, e);
        ClickOn(control, e);
        if (!answers) Host.Log.Warning($"Clicked '{control.Path}', but nothing on it answers a click (no interactable control).");
        return answers;
    }

    /// <summary>Clicks the control at <paramref name="path"/> in the active scene ("Canvas/Menu/Back"); false, with a warning, when there is none.</summary>
    public bool Click(string path)
    {
        var control = Host.Scene.FindByPath(path);
        if (control == null)
        {
            Host.Log.Warning($"Cannot click '{path}': no object has that path in the scene \"{Host.Scene.Name}\".");
            return false;
        }
        return Click(control);
    }

    // ---- keyboard and pad ----

    // The UI's keys go once the actions have read theirs this frame; the field that has the
    // keyboard is told to the actions before, so typing does not also toggle the torch.
    private void PrepareKeys()
    {
        if (!actionsLooked)
        {
            actionsLooked = true;
            actions = Host.FindSystem<InputActions>();
            if (actions != null) actions.ActionsRead += RouteKeys;
        }
        if (actions != null) actions.TextFieldHasKeyboard = FocusedInput != null;
    }

    /// <summary>The UI's input actions, as the UI reads them.</summary>
    public UiKeys Keys { get; } = new();

    private void RouteKeys()
    {
        var input = Host.Input;
        Keys.Follow(actions!);
        var focused = FocusedInput;
        if (focused != null)
        {
            try { focused.HandleKeyboard(input, Keys); }
            catch (Exception ex) { ReportError(ex, focused); }
        }
        // The keyboard and the pad steer the UI only while the cursor is free and the UI's
        // actions are on. A key still held when they start to (a walking key as the menu
        // opens, the key just given to an action) is no press here.
        bool listening = (!Host.Screen.CursorLocked || input.TouchCount > 0) && Keys.Navigate is { ReadKeysThisFrame: true };
        bool fresh = listening && !wasListening && !UiKeys.Pressed(Keys.Navigate);
        wasListening = listening;
        if (!listening || fresh)
        {
            heldDirection = Keys.Direction(StickThreshold);
            nextRepeat = double.PositiveInfinity;
            if (!listening) return;
        }

        var dir = fresh ? Vector2.Zero : NavigationStep();

        var current = Selection.HasLiveSelection && Selection.SelectedControl is { } sc && sc.IsShown ? sc : null;
        if (dir != Vector2.Zero)
        {
            bool used = false;
            if (current != null)
            {
                try { used = current.HandleMove(dir); }
                catch (Exception ex) { ReportError(ex, current); }
            }
            if (!used) Navigate(current, dir);
        }
        else if (UiKeys.Pressed(Keys.PreviousField)) NavigateInOrder(current, backwards: true);
        else if (UiKeys.Pressed(Keys.NextField)) NavigateInOrder(current, backwards: false);

        if (UiKeys.Pressed(Keys.Confirm) && focused == null && current != null && current.IsInteractable) Submit(current);
    }

    /// <summary>Held this long, a direction starts to repeat.</summary>
    public const float RepeatDelay = 0.45f;

    /// <summary>Then it steps again this often.</summary>
    public const float RepeatInterval = 0.11f;

    /// <summary>How far the navigation must lean (the left stick, say) to count as a direction.</summary>
    public const float StickThreshold = 0.5f;

    private Vector2 heldDirection;
    private double nextRepeat;
    private bool wasListening = true; // a control held as the game starts is a press, as it always was

    /// <summary>
    /// The direction to move the selection (or a slider) this frame: a push of the navigation
    /// (the arrows, the d-pad, the left stick) when it starts or turns, and again at a steady
    /// pace while it is held. Unscaled time, so the pause menu repeats too.
    /// </summary>
    private Vector2 NavigationStep()
    {
        double now = Host.Time.UnscaledNow;
        var pressed = Keys.PressedDirection(StickThreshold);
        if (pressed != Vector2.Zero)
        {
            heldDirection = pressed;
            nextRepeat = now + RepeatDelay;
            return pressed;
        }
        var held = Keys.Direction(StickThreshold);
        if (held != heldDirection)
        {
            // A stick leaning a new way is a fresh push; let go, the repeat ends.
            heldDirection = held;
            nextRepeat = now + RepeatDelay;
            return held;
        }
        if (held == Vector2.Zero || now < nextRepeat) return Vector2.Zero;
        nextRepeat = now + RepeatInterval;
        return held;
    }

    private void Submit(UiSelectable control)
    {
        try { control.HandleSubmit(); }
        catch (Exception ex) { ReportError(ex, control); }
        var comps = control.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IUiSelectionReceiver r || !comps[i].Enabled) continue;
            try { r.OnSubmitted(); }
            catch (Exception ex) { ReportError(ex, comps[i]); }
        }
    }

    /// <summary>Moves the selection to the nearest usable control in <paramref name="dir"/> (y up); with nothing selected, to the first in reading order.</summary>
    public void Navigate(UiSelectable? from, Vector2 dir)
    {
        if (from == null) { SelectFirst(); return; }
        var origin = Center(from);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            if (s == from || !s.IsInteractable) continue;
            var v = Center(s) - origin;
            float along = Vector2.Dot(v, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best != null) Selection.Select(best.Object);
    }

    private void NavigateInOrder(UiSelectable? from, bool backwards)
    {
        BuildReadingOrder();
        if (readingOrder.Count == 0) return;
        int at = from == null ? -1 : readingOrder.IndexOf(from);
        int next = at < 0 ? (backwards ? readingOrder.Count - 1 : 0)
            : (at + (backwards ? readingOrder.Count - 1 : 1)) % readingOrder.Count;
        Selection.Select(readingOrder[next].Object);
    }

    private void SelectFirst()
    {
        BuildReadingOrder();
        if (readingOrder.Count > 0) Selection.Select(readingOrder[0].Object);
    }

    /// <summary>Usable controls top to bottom, then left to right (rows within half a pixel count as one).</summary>
    private void BuildReadingOrder()
    {
        readingOrder.Clear();
        for (int i = 0; i < shown.Count; i++)
        {
            var s = shown[i];
            if (!s.IsInteractable) continue;
            var c = Center(s);
            int at = readingOrder.Count;
            while (at > 0 && Before(c, Center(readingOrder[at - 1]))) at--;
            readingOrder.Insert(at, s);
        }

        static bool Before(Vector2 a, Vector2 b) => a.Y > b.Y + 0.5f || (MathF.Abs(a.Y - b.Y) <= 0.5f && a.X < b.X);
    }

    private static Vector2 Center(UiSelectable s) => s.ScreenRect.Center;

    /// <summary>A control or a pointer receiver failed: the host's guard logs it and switches off a behaviour that did.</summary>
    private void ReportError(Exception ex, Component? owner)
    {
        if (Host == null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex is TargetInvocationException { InnerException: { } i } ? i : ex).Throw();
        Host.Guard.Report(owner, owner?.Object, BehaviourMoment.UiBinding, ex, owner?.GetType().Name);
    }
}
