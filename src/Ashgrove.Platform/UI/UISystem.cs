using System.Numerics;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.UI;

/// <summary>
/// The interface of a world. At the start of every frame (after input is latched) it lays out
/// the active canvases, routes the pointers (the mouse, or the touches in touch mode) to the
/// elements under them, top-most first, and moves the selection with the keyboard and gamepad.
/// After the after-frame updates it lays out again and draws every canvas into <see cref="Overlay"/>;
/// the immediate-mode labels of <see cref="Gui"/> are added after that, on top.
/// </summary>
/// <remarks>
/// Pointer moments go to the behaviours of the element's object: enter and exit to the hit
/// element and each of its ancestors; down to the nearest of them that handles it (a selectable,
/// or a behaviour with a pointer-down moment); up and click to the object that took the down.
/// Touches hover only while they are down. Keyboard and gamepad navigation only runs while the
/// pointer is not locked by mouse look, so that playing never moves the interface's selection.
/// </remarks>
public sealed class UISystem : WorldSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Item> items = new();
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<int> seenPointers = new();
    private readonly Dictionary<Graphic, Colour> tints = new();
    private GameObject? selected;
    private bool selectedByNavigation;
    private int registrations;
    private NavDirection? navHeld;
    private float navNextRepeat;

    private struct Item
    {
        public GameObject Object;
        public Graphic? Graphic;
        public Selectable? Selectable;
        public Rect Screen;
        public float Scale;
        public bool Hittable;
    }

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public readonly List<GameObject> Hovered = new();
        public GameObject? Press;
        public Selectable? PressedSelectable;
    }

    /// <inheritdoc/>
    public override int Order => -900;

    /// <summary>
    /// This world's interface drawing, in screen pixels: the canvases, then the immediate-mode
    /// labels. Cleared at the start of each frame; a headless run keeps it until then.
    /// </summary>
    public Overlay2D Overlay { get; } = new();

    /// <summary>Whether the keyboard and gamepad move the selection and activate it.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Seconds a held direction waits before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats of a held direction.</summary>
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>How far the left stick must lean to navigate.</summary>
    public float StickThreshold { get; set; } = 0.5f;

    /// <summary>Outline the selection when the keyboard or gamepad chose it.</summary>
    public bool ShowNavigationOutline { get; set; } = true;

    /// <summary>Colour of the navigation outline.</summary>
    public Colour OutlineColour { get; set; } = new(1f, 0.85f, 0.4f, 1f);

    /// <summary>The currently selected interface element, or none (a destroyed or inactive selection counts as none).</summary>
    public GameObject? CurrentSelected => selected != null && selected.ActiveInHierarchy ? selected : null;

    /// <summary>True while a selection change is being announced (during select and deselect moments).</summary>
    public bool IsSelecting { get; private set; }

    /// <summary>The active root canvases, in drawing order (as of the last layout).</summary>
    public IReadOnlyList<Canvas> Canvases => drawnCanvases;

    private readonly List<Canvas> drawnCanvases = new();

    // ---- registration ------------------------------------------------------------------------

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.RegistrationIndex = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Selectable s)
    {
        if (!selectables.Contains(s)) selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        selectables.Remove(s);
        if (ReferenceEquals(selected, s.GameObject) && !s.GameObject.ActiveInHierarchy) selected = null;
    }

    // ---- selection ---------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="go"/> the current selection (none clears it): the old selection's
    /// behaviours get their deselect moment, then the new one's their select moment. Ignored, with
    /// a log line, while a change is already being announced.
    /// </summary>
    public void SetSelected(GameObject? go) => Select(go, false);

    /// <summary>Clears the current selection.</summary>
    public void ClearSelection() => Select(null, false);

    private void Select(GameObject? go, bool byNavigation)
    {
        if (IsSelecting)
        {
            World.Logger.Line("Selecting '" + (go == null ? "nothing" : go.Path) + "' ignored: the selection is already changing");
            return;
        }
        if (go != null && go.IsDestroyed) go = null;
        var old = CurrentSelected;
        if (old == go && ReferenceEquals(old, go))
        {
            selectedByNavigation = go != null && byNavigation;
            return;
        }
        IsSelecting = true;
        try
        {
            var data = new PointerEventData { SelectedObject = go };
            if (old != null) Send(old, b => b.CallDeselect(data), "OnDeselect");
            selected = go;
            selectedByNavigation = go != null && byNavigation;
            if (go != null) Send(go, b => b.CallSelect(data), "OnSelect");
        }
        finally
        {
            IsSelecting = false;
        }
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>True when an interface element that takes pointers lies under the screen point.</summary>
    public bool PointerOverUI(Vector2 screenPosition)
    {
        Layout();
        return Hit(screenPosition) >= 0;
    }

    /// <summary>
    /// True when the interface takes a pointer at this screen point, so the world beneath must not
    /// see it: a shown full-screen panel, or any element that takes pointers, lies under it.
    /// World pointer picking asks this first.
    /// </summary>
    public bool BlocksWorldPointer(Vector2 screenPosition) => PointerOverUI(screenPosition);

    /// <summary>The top-most element that takes pointers at the screen point, or none.</summary>
    public GameObject? RaycastTop(Vector2 screenPosition)
    {
        Layout();
        int i = Hit(screenPosition);
        return i >= 0 ? items[i].Object : null;
    }

    /// <summary>Where an element is laid out now, in screen pixels; false when it is not on a shown canvas.</summary>
    public bool TryGetScreenRect(GameObject element, out Rect rect)
    {
        Layout();
        foreach (var it in items)
        {
            if (ReferenceEquals(it.Object, element)) { rect = it.Screen; return true; }
        }
        var ur = element.GetComponent<UIRect>();
        if (ur != null && element.ActiveInHierarchy && IsUnderShownCanvas(element)) { rect = ur.ScreenRect; return true; }
        rect = default;
        return false;
    }

    /// <summary>The first shown interface element with that object name (a script's "press-button" target), or none.</summary>
    public GameObject? FindElement(string name)
    {
        Layout();
        foreach (var it in items)
            if (it.Object.Name == name) return it.Object;
        return null;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every shown selectable (button, toggle, slider) that takes
    /// pointers now, with the middle of its rectangle, when a click there would reach it (nothing
    /// covers it at that point). The list is not cleared first.
    /// </summary>
    public void GetClickable(List<(Selectable Element, Vector2 Point)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Layout();
        foreach (var it in items)
        {
            if (it.Selectable == null || !it.Selectable.IsInteractableNow) continue;
            var p = it.Screen.Center;
            int top = Hit(p);
            if (top < 0 || !items[top].Object.Transform.IsChildOf(it.Object.Transform)) continue;
            into.Add((it.Selectable, p));
        }
    }

    private bool IsUnderShownCanvas(GameObject go)
    {
        foreach (var c in drawnCanvases)
            if (go.Transform.IsChildOf(c.Transform)) return true;
        return false;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <inheritdoc/>
    protected internal override void Added() => World.GetOrAddSystem<WorldPointer>();

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        Overlay.Clear();
        if (selected != null && (selected.IsDestroyed || !selected.ActiveInHierarchy)) selected = null;
        Layout();
        RoutePointers();
        Navigate();
    }

    /// <inheritdoc/>
    protected internal override void AfterLateUpdate()
    {
        Layout();
        Draw();
    }

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        int bySort = a.SortOrder.CompareTo(b.SortOrder);
        return bySort != 0 ? bySort : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    };

    /// <summary>Lays out every shown canvas for the current screen size.</summary>
    internal void Layout()
    {
        items.Clear();
        drawnCanvases.Clear();
        var input = World.Input;
        var screen = new Vector2(Math.Max(1, input.ScreenWidth), Math.Max(1, input.ScreenHeight));
        foreach (var c in canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) drawnCanvases.Add(c);
        // Equal sort orders keep the order in which the canvases came (sorted in place: this runs several times a frame).
        drawnCanvases.Sort(CanvasOrder);
        foreach (var c in drawnCanvases)
        {
            float scale = c.ComputeScaleFactor(screen);
            c.ScaleFactor = scale;
            c.Size = screen / scale;
            var root = new Rect(0f, 0f, c.Size.X, c.Size.Y);
            var ur = c.GameObject.GetComponent<UIRect>();
            if (ur != null) { ur.Rect = root; ur.ScreenRect = root.Scaled(scale); }
            Walk(c.GameObject, root, scale);
        }
    }

    private void Walk(GameObject go, Rect rect, float scale)
    {
        var screen = rect.Scaled(scale);
        bool hasGraphic = false;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                hasGraphic = true;
                items.Add(new Item { Object = go, Graphic = g, Screen = screen, Scale = scale, Hittable = g.RaycastTarget });
            }
        }
        var sel = go.GetComponent<Selectable>();
        if (sel != null && sel.IsActiveAndEnabled)
        {
            if (sel is Slider s) s.UpdateVisuals();
            // A selectable without a graphic of its own is hit by its own rectangle.
            items.Add(new Item { Object = go, Selectable = sel, Screen = screen, Scale = scale, Hittable = !hasGraphic });
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            var ur = child.GetComponent<UIRect>();
            var r = rect;
            if (ur != null)
            {
                r = ur.Resolve(rect);
                ur.Rect = r;
                ur.ScreenRect = r.Scaled(scale);
            }
            Walk(child, r, scale);
        }
    }

    private int Hit(Vector2 p)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Hittable && it.Screen.Contains(p)) return i;
        }
        return -1;
    }

    private void Draw()
    {
        tints.Clear();
        foreach (var s in selectables)
        {
            if (!s.IsActiveAndEnabled) continue;
            var g = s.ResolvedTarget;
            if (g != null) tints[g] = s.CurrentTint;
        }
        Rect? outline = null;
        var sel = CurrentSelected;
        foreach (var it in items)
        {
            if (it.Graphic != null)
            {
                var tint = tints.TryGetValue(it.Graphic, out var t) ? t : Colour.White;
                it.Graphic.Draw(Overlay, it.Screen, it.Scale, tint);
            }
            else if (it.Selectable != null)
            {
                it.Selectable.DrawDefault(Overlay, it.Screen, it.Scale);
                if (ReferenceEquals(it.Object, sel)) outline = it.Screen;
            }
        }
        if (outline is { } o && selectedByNavigation && ShowNavigationOutline)
            Overlay.Add(new Overlay2DCommand(Overlay2DKind.Outline, o.Min - new Vector2(2f), o.Size + new Vector2(4f), OutlineColour));
    }

    // ---- pointers ----------------------------------------------------------------------------

    private void RoutePointers()
    {
        var input = World.Input;
        seenPointers.Clear();
        if (input.TouchMode)
        {
            ReleasePointer(-1);
            foreach (var t in input.Touches)
            {
                seenPointers.Add(t.FingerId);
                bool pressed = t.Phase == TouchPhase.Began;
                bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                HandlePointer(t.FingerId, t.Position, t.DeltaPosition, pressed, released, true);
            }
            // A finger that vanished without ending still lets go of what it held.
            foreach (var id in PointerIds())
                if (!seenPointers.Contains(id)) ReleasePointer(id);
        }
        else
        {
            foreach (var id in PointerIds())
                if (id != -1) ReleasePointer(id);
            if (input.PointerLocked) ReleasePointer(-1); // the captured pointer points at nothing
            else HandlePointer(-1, input.MousePosition, input.MouseDelta, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), false);
        }
    }

    private readonly List<int> pointerIds = new();

    /// <summary>The pointers known now, copied so that releasing them while walking is safe.</summary>
    private List<int> PointerIds()
    {
        pointerIds.Clear();
        foreach (var id in pointers.Keys) pointerIds.Add(id);
        return pointerIds;
    }

    private void ReleasePointer(int id)
    {
        if (!pointers.TryGetValue(id, out var p)) return;
        if (p.Press != null) Release(p, null);
        UpdateHover(p, null);
        pointers.Remove(id);
    }

    private void HandlePointer(int id, Vector2 pos, Vector2 delta, bool pressed, bool released, bool isTouch)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerState();
            pointers[id] = p;
        }
        var data = p.Data;
        data.PointerId = id;
        data.Position = pos;
        data.Delta = delta;
        data.IsTouch = isTouch;
        data.Button = 0;
        int hitIndex = Hit(pos);
        var hit = hitIndex >= 0 ? items[hitIndex].Object : null;
        data.PointerEnter = hit;

        // A touch exists only while its finger is down, so it hovers for exactly that long.
        UpdateHover(p, hit);
        if (pressed) Press(p, hit);
        else if (p.PressedSelectable != null && delta != Vector2.Zero) Drag(p);
        if (released)
        {
            if (p.Press != null) Release(p, hit);
            if (isTouch)
            {
                UpdateHover(p, null);
                pointers.Remove(id);
            }
        }
    }

    private void Press(PointerState p, GameObject? hit)
    {
        var data = p.Data;
        data.PressPosition = data.Position;
        // Pressing anywhere but the selection clears it first, as a click on empty space does.
        var selectHandler = NearestSelectable(hit);
        if (!ReferenceEquals(selectHandler?.GameObject, CurrentSelected)) Select(null, false);

        var target = FindPressTarget(hit);
        p.Press = target;
        data.PointerPress = target;
        if (target == null) return;
        var sel = target.GetComponent<Selectable>();
        if (sel != null && sel.IsInteractableNow)
        {
            sel.AddPress();
            p.PressedSelectable = sel;
            if (!IsSelecting) Select(target, false);
        }
        Send(target, b => b.CallPointerDown(data), "OnPointerDown");
        if (p.PressedSelectable != null && TryItemRect(p.PressedSelectable, out var r)) p.PressedSelectable.PointerDrag(data, r);
    }

    private void Drag(PointerState p)
    {
        var sel = p.PressedSelectable!;
        if (sel.IsActiveAndEnabled && TryItemRect(sel, out var r)) sel.PointerDrag(p.Data, r);
    }

    private void Release(PointerState p, GameObject? hit)
    {
        var data = p.Data;
        var target = p.Press;
        var sel = p.PressedSelectable;
        p.Press = null;
        p.PressedSelectable = null;
        if (sel != null) sel.RemovePress();
        if (target == null || target.IsDestroyed) { data.PointerPress = null; return; }
        if (target.ActiveInHierarchy) Send(target, b => b.CallPointerUp(data), "OnPointerUp");
        if (sel != null && sel.IsInteractableNow && ReferenceEquals(FindPressTarget(hit), target)) sel.Click(data);
        data.PointerPress = null;
    }

    private readonly List<GameObject> chainScratch = new();

    private void UpdateHover(PointerState p, GameObject? hit)
    {
        chainScratch.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) chainScratch.Add(t.GameObject);
        // A pointer resting where it was (the usual frame) changes nothing and costs nothing.
        bool same = p.Hovered.Count == chainScratch.Count;
        for (int i = 0; same && i < chainScratch.Count; i++) same = p.Hovered.Contains(chainScratch[i]);
        if (!same) ChangeHover(p);
    }

    private void ChangeHover(PointerState p)
    {
        var data = p.Data;
        foreach (var old in p.Hovered.ToArray())
        {
            if (chainScratch.Contains(old)) continue;
            p.Hovered.Remove(old);
            if (old.IsDestroyed) continue;
            var s = old.GetComponent<Selectable>();
            if (s != null) s.RemoveHover();
            if (old.ActiveInHierarchy) Send(old, b => b.CallPointerExit(data), "OnPointerExit");
        }
        foreach (var go in chainScratch)
        {
            if (p.Hovered.Contains(go)) continue;
            p.Hovered.Add(go);
            var s = go.GetComponent<Selectable>();
            if (s != null) s.AddHover();
            Send(go, b => b.CallPointerEnter(data), "OnPointerEnter");
        }
    }

    private static Selectable? NearestSelectable(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<Selectable>();
            if (s != null) return s;
        }
        return null;
    }

    private static GameObject? FindPressTarget(GameObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            foreach (var c in go.Components)
            {
                if (c is Selectable) return go;
                if (c is Behaviour b && b.Traits.HasPointerDown && b.IsActiveAndEnabled) return go;
            }
        }
        return null;
    }

    private bool TryItemRect(Selectable s, out Rect r)
    {
        foreach (var it in items)
        {
            if (ReferenceEquals(it.Selectable, s)) { r = it.Screen; return true; }
        }
        r = default;
        return false;
    }

    private void Send(GameObject go, Action<Behaviour> call, string moment)
    {
        var comps = go.Components.ToArray();
        foreach (var c in comps)
            if (c is Behaviour b && b.IsActiveAndEnabled) World.Guard(b, moment, call);
    }

    // ---- keyboard and gamepad ------------------------------------------------------------------

    private void Navigate()
    {
        var input = World.Input;
        if (!SendNavigationEvents || input.PointerLocked)
        {
            navHeld = null;
            return;
        }
        var dir = ReadDirection(input);
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetButtonDown("Submit");
        if (dir == null && !tab && !submit) return;

        var current = CurrentSelected;
        var sel = current?.GetComponent<Selectable>();
        if (sel != null && !sel.IsInteractableNow) sel = null;
        if (submit && sel != null) sel.Submit();
        if (tab)
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var next = NextInReadingOrder(sel, back);
            if (next != null) Select(next.GameObject, true);
        }
        if (dir is { } d)
        {
            if (sel == null)
            {
                var first = NextInReadingOrder(null, false);
                if (first != null) Select(first.GameObject, true);
            }
            else if (!sel.Navigate(d))
            {
                var next = FindInDirection(sel, d);
                if (next != null) Select(next.GameObject, true);
            }
            else
            {
                selectedByNavigation = true;
            }
        }
    }

    private NavDirection? ReadDirection(InputState input)
    {
        NavDirection? raw = null;
        if (input.GetKey(Key.Up) || input.GetPadButton(PadButton.DpadUp)) raw = NavDirection.Up;
        else if (input.GetKey(Key.Down) || input.GetPadButton(PadButton.DpadDown)) raw = NavDirection.Down;
        else if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DpadLeft)) raw = NavDirection.Left;
        else if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DpadRight)) raw = NavDirection.Right;
        else
        {
            var s = input.LeftStick;
            if (MathF.Abs(s.X) >= MathF.Abs(s.Y) && MathF.Abs(s.X) > StickThreshold) raw = s.X > 0 ? NavDirection.Right : NavDirection.Left;
            else if (MathF.Abs(s.Y) > StickThreshold) raw = s.Y > 0 ? NavDirection.Up : NavDirection.Down;
        }
        float now = World.Time.UnscaledTime;
        if (raw == null) { navHeld = null; return null; }
        if (raw != navHeld)
        {
            navHeld = raw;
            navNextRepeat = now + RepeatDelay;
            return raw;
        }
        if (now + 1e-5f >= navNextRepeat)
        {
            navNextRepeat = now + RepeatInterval;
            return raw;
        }
        return null;
    }

    /// <summary>Interactable selectables that are shown and not covered by another element at their centre.</summary>
    private List<(Selectable Sel, Rect Rect)> Reachable()
    {
        var list = new List<(Selectable, Rect)>();
        foreach (var it in items)
        {
            var s = it.Selectable;
            if (s == null || !s.IsInteractableNow) continue;
            int h = Hit(it.Screen.Center);
            if (h < 0 || !items[h].Object.Transform.IsChildOf(s.Transform)) continue;
            list.Add((s, it.Screen));
        }
        return list;
    }

    private Selectable? NextInReadingOrder(Selectable? from, bool back)
    {
        var list = Reachable();
        if (list.Count == 0) return null;
        list.Sort((a, b) =>
        {
            int c = MathF.Round(a.Rect.Center.Y).CompareTo(MathF.Round(b.Rect.Center.Y));
            return c != 0 ? c : a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        });
        int i = from == null ? -1 : list.FindIndex(x => ReferenceEquals(x.Sel, from));
        if (i < 0) return back ? list[^1].Sel : list[0].Sel;
        int n = list.Count;
        return list[((back ? i - 1 : i + 1) % n + n) % n].Sel;
    }

    private Selectable? FindInDirection(Selectable from, NavDirection d)
    {
        if (!TryItemRect(from, out var fromRect)) return NextInReadingOrder(null, false);
        var dir = d switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var c0 = fromRect.Center;
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var (s, r) in Reachable())
        {
            if (ReferenceEquals(s, from)) continue;
            var v = r.Center - c0;
            float along = Vector2.Dot(dir, v);
            if (along <= 0f) continue;
            // Nearer and straighter wins: the cosine over the distance.
            float score = along / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
