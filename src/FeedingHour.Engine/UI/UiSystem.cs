using System.Numerics;
using FeedingHour.Engine.Core;

namespace FeedingHour.Engine.UI;

/// <summary>A pointer as the input layer hands it to the UI: the mouse or one finger, in window pixels.</summary>
public readonly record struct UiPointer(int Id, Vector2 Position, bool Held);

/// <summary>
/// The world's UI: its canvases, the frame's flat draw list, pointer hit-testing and keyboard
/// navigation. The input system drives it in the input step (<see cref="ProcessPointers"/>,
/// <see cref="Navigate"/>, <see cref="Submit"/>); the host reads <see cref="GetDrawList"/>.
/// </summary>
/// <remarks>
/// Hit-testing walks the same order as drawing, backwards: the last-drawn control under the pointer
/// wins, an image that <see cref="UiImage.BlocksPresses"/> stops the press without taking it, and a
/// press that meets neither hits nothing. Groups that clear <see cref="UiGroup.BlocksPointer"/> are
/// invisible to the pointer; controls under a group that clears <see cref="UiGroup.Interactable"/>
/// stop presses but do not react.
/// </remarks>
public sealed class UiSystem : IWorldSystem
{
    public const int MousePointerId = -1;

    private readonly List<UiCanvas> canvases = [];
    private readonly List<CanvasMap> maps = [];
    private readonly List<Target> targets = [];
    private readonly List<PointerState> pointers = [];
    private readonly List<PointerState> freePointers = [];
    private readonly UiDrawList drawList = new();
    private World? world;
    private int builtFrame = -1;
    private int targetsFrame = -1;
    private int canvasSequence;
    private UiSelectable? hovered;
    private Vector2 windowSize = UiCanvas.DefaultReferenceSize;

    /// <summary>The window's size in pixels; the input system keeps it up to date from its backend.</summary>
    public Vector2 WindowSize
    {
        get => windowSize;
        set
        {
            if (value.X >= 1f && value.Y >= 1f && float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                windowSize = value;
            }
        }
    }

    /// <summary>Measures text for wrapping and alignment; the host sets its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = MonospaceTextMeasurer.Default;

    /// <summary>The control the keyboard works: moved by the arrows, clicked by Enter.</summary>
    public UiSelectable? Selected { get; set; }

    /// <summary>The list built last (see <see cref="GetDrawList"/>).</summary>
    public UiDrawList DrawList => drawList;

    public int CanvasCount => canvases.Count;

    void IWorldSystem.Attach(World owner)
    {
        world = owner;
        owner.OnStep(FrameStep.Draw, DrawStep);
    }

    /// <summary>The frame's draw list, built on the first request of each frame (the draw step makes one).</summary>
    public UiDrawList GetDrawList()
    {
        var frame = world!.Time.FrameCount;
        if (builtFrame != frame)
        {
            BuildDrawList();
        }

        return drawList;
    }

    /// <summary>Builds the draw list now, whatever was built before in this frame.</summary>
    public UiDrawList BuildDrawList()
    {
        builtFrame = world!.Time.FrameCount;
        drawList.Clear();
        Walk(draw: true);
        return drawList;
    }

    /// <summary>The element a press at this window point would reach: the topmost control or blocking image, or null.</summary>
    public UiElement? HitTest(Vector2 windowPoint)
    {
        // Fresh, so that it answers for the screen as it is now, not as the input step saw it.
        Walk(draw: false);
        var hit = HitIndex(windowPoint);
        return hit < 0 ? null : targets[hit].Element;
    }

    /// <summary>Whether the pointer's current press began on a UI control or blocking image.</summary>
    public bool IsPointerOnUi(int pointerId)
    {
        var state = FindPointer(pointerId);
        return state is { Down: true, OnUi: true };
    }

    /// <summary>
    /// Takes this frame's pointers: presses, drags and releases go to the controls they hit. Pointers
    /// missing from <paramref name="frame"/> are released where they were last seen.
    /// </summary>
    public void ProcessPointers(ReadOnlySpan<UiPointer> frame)
    {
        Walk(draw: false);
        for (var i = 0; i < pointers.Count; i++)
        {
            pointers[i].Seen = false;
        }

        for (var i = 0; i < frame.Length; i++)
        {
            var p = frame[i];
            var state = FindPointer(p.Id) ?? AddPointer(p.Id);
            state.Seen = true;
            Track(state, Finite(p.Position, state.Last), p.Held);
        }

        for (var i = pointers.Count - 1; i >= 0; i--)
        {
            var state = pointers[i];
            if (state.Seen)
            {
                continue;
            }

            Track(state, state.Last, held: false);
            pointers.RemoveAt(i);
            freePointers.Add(state);
        }

        // A control hidden, disabled or made not interactable while held lets go at once.
        for (var i = 0; i < pointers.Count; i++)
        {
            var state = pointers[i];
            if (state.Captured is { } c && !(c.IsActiveAndEnabled && c.IsInteractableInTree && c.Interactable))
            {
                state.Captured = null;
                if (c.Exists)
                {
                    c.CancelPress();
                }
            }
        }

        UpdateHover();
    }

    /// <summary>Moves the keyboard selection among the controls of the topmost canvas that has any.</summary>
    public void Navigate(UiNavigation direction)
    {
        EnsureTargets();
        var scope = NavigationScope();
        if (scope < 0)
        {
            return;
        }

        var current = IndexOfSelected(scope);
        if (current < 0)
        {
            for (var i = 0; i < targets.Count; i++)
            {
                if (IsCandidate(targets[i], scope))
                {
                    Selected = targets[i].Selectable;
                    return;
                }
            }

            return;
        }

        var selected = targets[current].Selectable!;
        if (selected.Navigate(direction))
        {
            return;
        }

        var from = targets[current].Bounds.Center;
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < targets.Count; i++)
        {
            if (i == current || !IsCandidate(targets[i], scope) || targets[i].Selectable == selected)
            {
                continue;
            }

            var d = targets[i].Bounds.Center - from;
            var (along, across) = direction switch
            {
                UiNavigation.Up => (-d.Y, d.X),
                UiNavigation.Down => (d.Y, d.X),
                UiNavigation.Left => (-d.X, d.Y),
                _ => (d.X, d.Y),
            };

            if (along <= 0.5f)
            {
                continue;
            }

            // Straight ahead beats a nearer control off to the side, and anything within 45 degrees
            // of the direction beats anything outside it.
            var side = MathF.Abs(across);
            var score = along + (2f * side) + (side > along ? 1e6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        if (best >= 0)
        {
            Selected = targets[best].Selectable;
        }
    }

    /// <summary>Enter: works the selected control, if it is on screen and interactable.</summary>
    public void Submit()
    {
        EnsureTargets();
        var scope = NavigationScope();
        var current = scope < 0 ? -1 : IndexOfSelected(scope);
        if (current >= 0)
        {
            targets[current].Selectable!.Submit();
        }
    }

    internal int NextCanvasSequence() => ++canvasSequence;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    /// <summary>Forgets a control that went away: its presses end, it is no longer selected or hovered.</summary>
    internal void Release(UiSelectable control)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Captured == control)
            {
                pointers[i].Captured = null;
                control.CancelPress();
            }
        }

        if (Selected == control)
        {
            Selected = null;
        }

        if (hovered == control)
        {
            hovered = null;
        }
    }

    /// <summary>A control's own flag and every group above it.</summary>
    internal static bool IsInteractableInTree(UiSelectable control)
    {
        if (!control.Interactable)
        {
            return false;
        }

        for (var o = control.SceneObject; o != null; o = o.Parent)
        {
            var group = o.GetComponent<UiGroup>();
            if (group is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    // ---- the hierarchy walk ------------------------------------------------------------------------

    private void DrawStep() => GetDrawList();

    private void EnsureTargets()
    {
        if (targetsFrame != world!.Time.FrameCount)
        {
            Walk(draw: false);
        }
    }

    private void Walk(bool draw)
    {
        if (!draw)
        {
            targets.Clear();
            targetsFrame = world!.Time.FrameCount;
        }

        SortCanvases();
        maps.Clear();

        // Two passes: the canvases under the tape static, then those over it, so the host can draw
        // the static between them.
        for (var pass = 0; pass < 2; pass++)
        {
            if (draw && pass == 1)
            {
                drawList.OverStaticStart = drawList.Count;
            }

            WalkCanvases(overStatic: pass == 1, draw);
        }
    }

    private void WalkCanvases(bool overStatic, bool draw)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.DrawsOverStatic != overStatic)
            {
                continue;
            }

            UiCanvas.Compute(windowSize, canvas.ReferenceSize, canvas.ScaleMode, out var scale, out var offset, out var size);
            var map = maps.Count;
            maps.Add(new CanvasMap(canvas, scale, offset));
            var bounds = new UiBounds(0f, 0f, size.X, size.Y);
            var node = new Node(bounds, bounds, 1f, true, true);
            Visit(canvas.SceneObject, node, map, root: true, draw);
        }
    }

    private void Visit(SceneObject obj, Node parent, int map, bool root, bool draw)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        UiRect? rect = null;
        UiSelectable? selectable = null;
        var alpha = parent.Alpha;
        var interactable = parent.Interactable;
        var blocks = parent.Blocks;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            switch (c)
            {
                case UiCanvas { IsActiveAndEnabled: true } when !root:
                    return; // drawn as a canvas of its own
                case UiRect r when !root && r.Exists:
                    rect = r;
                    break;
                case UiGroup { IsActiveAndEnabled: true } g:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksPointer;
                    break;
                case UiSelectable { IsActiveAndEnabled: true } s when selectable == null:
                    selectable = s;
                    break;
                default:
                    break;
            }
        }

        var bounds = rect != null ? rect.Resolve(parent.Bounds) : parent.Bounds;
        var m = maps[map];
        var tint = UiColors.White;
        if (selectable != null)
        {
            selectable.IsInteractableInTree = interactable;
            selectable.Canvas = m.Canvas;
            selectable.LastBounds = bounds;
            tint = selectable.CurrentTint;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiElement { IsActiveAndEnabled: true } element)
            {
                continue;
            }

            if (draw)
            {
                var context = new UiDrawContext(bounds, parent.Clip, alpha, tint, m.Scale, m.Offset, TextMeasurer);
                try
                {
                    element.Draw(drawList, context);
                }
                catch (Exception e)
                {
                    world!.ReportException(element, "Draw", e);
                }
            }
            else if (element is UiSelectable control && control == selectable)
            {
                targets.Add(new Target(element, control, bounds.Intersect(parent.Clip), map, interactable && control.Interactable, blocks, alpha));
            }
            else if (element.BlocksPointer && blocks && element is not UiSelectable)
            {
                targets.Add(new Target(element, null, bounds.Intersect(parent.Clip), map, false, blocks, alpha));
            }
        }

        var clip = rect is { ClipChildren: true } ? parent.Clip.Intersect(bounds) : parent.Clip;
        var child = new Node(bounds, clip, alpha, interactable, blocks);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, child, map, root: false, draw);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and nearly free on the already-sorted list.
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(item, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Sequence < b.Sequence);

    // ---- pointers ------------------------------------------------------------------------------------

    private void Track(PointerState state, Vector2 position, bool held)
    {
        if (held && !state.Down)
        {
            state.Down = true;
            var hit = HitIndex(position);
            state.OnUi = hit >= 0;
            if (hit >= 0 && targets[hit] is { Selectable: { } control, Interactable: true })
            {
                var at = ToReference(control, position);
                state.Captured = control;
                state.LastReference = at;
                if (control.Navigable)
                {
                    Selected = control;
                }

                control.BeginPress(new UiPointerEvent(state.Id, at, Vector2.Zero, at));
                state.PressReference = at;
            }
        }
        else if (held && state.Captured is { } control)
        {
            var at = ToReference(control, position);
            var delta = at - state.LastReference;
            if (delta != Vector2.Zero)
            {
                state.LastReference = at;
                control.Drag(new UiPointerEvent(state.Id, at, delta, state.PressReference));
            }
        }
        else if (!held && state.Down)
        {
            state.Down = false;
            state.OnUi = false;
            if (state.Captured is { } captured)
            {
                state.Captured = null;
                var at = ToReference(captured, position);
                var hit = HitIndex(position);
                var over = hit >= 0 && targets[hit].Selectable == captured;
                captured.EndPress(new UiPointerEvent(state.Id, at, at - state.LastReference, state.PressReference), over);
            }
        }

        state.Last = position;
    }

    private void UpdateHover()
    {
        UiSelectable? now = null;
        var mouse = FindPointer(MousePointerId);
        if (mouse != null)
        {
            var hit = HitIndex(mouse.Last);
            if (hit >= 0 && targets[hit] is { Selectable: { } control, Interactable: true })
            {
                now = control;
            }
        }

        if (now == hovered)
        {
            return;
        }

        if (hovered != null)
        {
            hovered.IsHovered = false;
        }

        hovered = now;
        if (now != null)
        {
            now.IsHovered = true;
        }
    }

    private int HitIndex(Vector2 windowPoint)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (!t.Blocks || !t.Element.Exists)
            {
                continue;
            }

            var m = maps[t.Map];
            var point = (windowPoint - m.Offset) / m.Scale;
            if (t.Bounds.Contains(point))
            {
                return i;
            }
        }

        return -1;
    }

    private Vector2 ToReference(UiSelectable control, Vector2 windowPoint)
    {
        var canvas = control.Canvas;
        return canvas == null
            ? UiCanvas.WindowToReference(windowPoint, windowSize, UiCanvas.DefaultReferenceSize, UiScaleMode.MatchHeight)
            : UiCanvas.WindowToReference(windowPoint, windowSize, canvas.ReferenceSize, canvas.ScaleMode);
    }

    private PointerState? FindPointer(int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                return pointers[i];
            }
        }

        return null;
    }

    private PointerState AddPointer(int id)
    {
        PointerState state;
        if (freePointers.Count > 0)
        {
            state = freePointers[^1];
            freePointers.RemoveAt(freePointers.Count - 1);
            state.Reset(id);
        }
        else
        {
            state = new PointerState(id);
        }

        pointers.Add(state);
        return state;
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;

    // ---- navigation ------------------------------------------------------------------------------------

    private int NavigationScope()
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            if (IsCandidate(targets[i], targets[i].Map))
            {
                return targets[i].Map;
            }
        }

        return -1;
    }

    private int IndexOfSelected(int scope)
    {
        var selected = Selected;
        if (selected == null)
        {
            return -1;
        }

        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i].Selectable == selected && IsCandidate(targets[i], scope))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool IsCandidate(in Target t, int scope) =>
        t.Map == scope && t.Selectable is { Navigable: true } s && s.Exists && t.Interactable && t.Alpha > 0f;

    private readonly record struct Node(UiBounds Bounds, UiBounds Clip, float Alpha, bool Interactable, bool Blocks);

    private readonly record struct CanvasMap(UiCanvas Canvas, float Scale, Vector2 Offset);

    private readonly record struct Target(UiElement Element, UiSelectable? Selectable, UiBounds Bounds, int Map, bool Interactable, bool Blocks, float Alpha);

    private sealed class PointerState(int id)
    {
        public int Id { get; private set; } = id;

        public bool Down { get; set; }

        public bool OnUi { get; set; }

        public bool Seen { get; set; }

        public Vector2 Last { get; set; }

        public Vector2 LastReference { get; set; }

        public Vector2 PressReference { get; set; }

        public UiSelectable? Captured { get; set; }

        public void Reset(int newId)
        {
            Id = newId;
            Down = false;
            OnUi = false;
            Seen = false;
            Captured = null;
        }
    }
}
