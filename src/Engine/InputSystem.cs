using System.Numerics;

namespace VorpoBalloon.Engine;

/// <summary>What reached the game: a press, release or drop (let go without a release) of a pointer area, or a click of a button.</summary>
public enum DeliveredInput { Press, Release, Click, Drop }

/// <summary>
/// Pointer and key input from the host, queued and handed to the UI at the start of the next frame.
/// A press goes to the topmost button, slider, pointer area or scroll view under it (one beside the screen, to
/// the pointer area at the edge's nearest point); its release goes to the same target.
/// The hold key goes to every active pointer area that accepts it, unless a text field has the keyboard.
/// A release queued after its own press in the same step waits for the next step, so a tap shorter than a
/// frame still holds for one step: the pump sees a press, then a release.
/// </summary>
public sealed class InputSystem
{
    abstract record InputEvent;
    sealed record Down(int Pointer, Vector2 At) : InputEvent;
    sealed record Up(int Pointer, Vector2 At) : InputEvent;
    sealed record Move(int Pointer, Vector2 At) : InputEvent;
    sealed record HoldKey(bool Pressed) : InputEvent;
    sealed record ButtonClick(Button Target) : InputEvent;
    sealed record AreaInput(AreaChange Change, string ObjectName) : InputEvent;
    sealed record HoldDrop(Component Target) : InputEvent;
    enum AreaChange { Press, Release, Drop }
    sealed record NamedClick(string ObjectName) : InputEvent;

    readonly World world;
    readonly Queue<InputEvent> queued = new();
    readonly Dictionary<int, Component> pressed = new();
    readonly List<PointerArea> holdKeyTargets = new();
    readonly Dictionary<int, Vector2> dragFrom = new();
    // The pointers and the hold key pressed in this step's dispatch; kept, so a step makes no garbage.
    readonly HashSet<int> pressedThisStep = new();
    // Kept, so a hit test (each press, and the window's cursor as the pointer moves) makes no garbage.
    readonly List<GameObject> hitOrder = new();
    readonly HashSet<int> deferredPointers = new();
    readonly Queue<InputEvent> nextStep = new();
    bool holdKeyPressedThisStep;
    bool holdKeyDeferred;
    bool holdKeyHeld;

    internal InputSystem(World world)
    {
        this.world = world;
        Buttons = new ButtonFocus(world);
        Text = new TextInput(() => Buttons.PressFocused());
    }

    /// <summary>The keyboard's and a gamepad's focus on the buttons: Tab or a direction moves it, Enter presses it.</summary>
    public ButtonFocus Buttons { get; }

    /// <summary>
    /// Raised as a press or release reaches a pointer area and as a button is clicked, before their handlers
    /// run: what the game was actually told, whichever pointer, key or script it came from.
    /// </summary>
    public event Action<DeliveredInput, GameObject>? Delivered;

    public void PointerDown(int pointer, Vector2 screenPoint) => queued.Enqueue(new Down(pointer, screenPoint));
    public void PointerUp(int pointer, Vector2 screenPoint) => queued.Enqueue(new Up(pointer, screenPoint));
    public void PointerMove(int pointer, Vector2 screenPoint) => queued.Enqueue(new Move(pointer, screenPoint));
    public void HoldKeyDown() => queued.Enqueue(new HoldKey(true));
    public void HoldKeyUp() => queued.Enqueue(new HoldKey(false));

    /// <summary>Typed text and editing keys, for the component that has the keyboard's focus.</summary>
    public TextInput Text { get; }

    /// <summary>Clicks <paramref name="button"/> in the next frame, after the frame's first-frame steps, as a tap on it would.</summary>
    public void Click(Button button) => queued.Enqueue(new ButtonClick(button));

    /// <summary>
    /// Clicks the button of the object named <paramref name="objectName"/> in the next frame, found as the frame
    /// dispatches its input (after a scene load at its start); nothing when there is no such button then.
    /// </summary>
    public void Click(string objectName) => queued.Enqueue(new NamedClick(objectName));

    /// <summary>
    /// Presses (or releases) the pointer area of the object named <paramref name="objectName"/> in the next
    /// frame, found as the frame dispatches its input, with no key-repeat filter: how a recorded run's inputs
    /// reach the very area they reached when the run was played. Nothing when no such area is active then.
    /// </summary>
    public void PressArea(string objectName) => queued.Enqueue(new AreaInput(AreaChange.Press, objectName));

    /// <inheritdoc cref="PressArea"/>
    public void ReleaseArea(string objectName) => queued.Enqueue(new AreaInput(AreaChange.Release, objectName));

    /// <inheritdoc cref="PressArea"/>
    public void DropArea(string objectName) => queued.Enqueue(new AreaInput(AreaChange.Drop, objectName));

    /// <summary>
    /// Lets go of every press held now (pointers and the hold key) without a release: in the next step each
    /// pointer area still held hears <see cref="PointerArea.Dropped"/>, and a button held is not clicked by its
    /// release. What comes over the scene (a dialog) calls it, so a hold begun beneath does not go on there.
    /// The pressed pointer or key itself is not released: its real release, later, reaches nothing.
    /// </summary>
    public void DropHolds()
    {
        foreach (var target in pressed.Values)
            if (!target.GameObject.IsDestroyed) queued.Enqueue(new HoldDrop(target));
        foreach (var area in holdKeyTargets)
            if (!area.GameObject.IsDestroyed) queued.Enqueue(new HoldDrop(area));
    }

    internal void Dispatch()
    {
        pressedThisStep.Clear();
        deferredPointers.Clear();
        holdKeyPressedThisStep = false;
        holdKeyDeferred = false;
        while (queued.Count > 0)
        {
            var e = queued.Dequeue();
            if (WaitsForTheNextStep(e))
            {
                nextStep.Enqueue(e);
                continue;
            }
            switch (e)
            {
                case Down d:
                    pressedThisStep.Add(d.Pointer);
                    OnDown(d);
                    break;
                case Up u: OnUp(u); break;
                case Move m: OnMove(m); break;
                case HoldKey k:
                    if (OnHoldKey(k.Pressed) && k.Pressed) holdKeyPressedThisStep = true;
                    break;
                case ButtonClick c when !c.Target.GameObject.IsDestroyed: World.Guard(c.Target, "Clicked", c.Target.Click); break;
                case AreaInput a: OnAreaInput(a); break;
                case HoldDrop h: OnHoldDrop(h.Target); break;
                case NamedClick n when world.FindObject(n.ObjectName)?.GetComponent<Button>() is { } button:
                    World.Guard(button, "Clicked", button.Click);
                    break;
            }
        }
        while (nextStep.Count > 0) queued.Enqueue(nextStep.Dequeue());
        Text.Dispatch();
    }

    // A release of a press of this step waits, and so does everything after it from the same pointer (or key),
    // so each one's events keep their order; other pointers go on.
    bool WaitsForTheNextStep(InputEvent e)
    {
        switch (e)
        {
            case Down d: return deferredPointers.Contains(d.Pointer);
            case Move m: return deferredPointers.Contains(m.Pointer);
            case Up u when deferredPointers.Contains(u.Pointer) || pressedThisStep.Contains(u.Pointer):
                deferredPointers.Add(u.Pointer);
                return true;
            case HoldKey k when holdKeyDeferred || (!k.Pressed && holdKeyPressedThisStep):
                holdKeyDeferred = true;
                return true;
            default: return false;
        }
    }

    void OnDown(Down d)
    {
        // A pointer at work needs no ring showing where the keys would go.
        Buttons.Clear();
        var target = HitTest(d.At) ?? BesideTheScreen(d.At);
        if (target == null) return;
        pressed[d.Pointer] = target;
        switch (target)
        {
            case PointerArea area: Press(area); break;
            case Button button: button.Held = true; break;
            case Slider slider: World.Guard(slider, "ValueChanged", () => slider.DragTo(d.At)); break;
            case ScrollRect: dragFrom[d.Pointer] = d.At; break;
        }
    }

    void OnUp(Up u)
    {
        dragFrom.Remove(u.Pointer);
        if (!pressed.Remove(u.Pointer, out var target) || target.GameObject.IsDestroyed) return;
        switch (target)
        {
            case PointerArea area when area.IsActiveAndEnabled:
                Release(area);
                break;
            case Button button:
                button.Held = false;
                if (ReferenceEquals(HitTest(u.At), button)) World.Guard(button, "Clicked", button.Click);
                break;
        }
    }

    void OnMove(Move m)
    {
        if (pressed.TryGetValue(m.Pointer, out var target) && target is Slider slider && slider.IsActiveAndEnabled)
            World.Guard(slider, "ValueChanged", () => slider.DragTo(m.At));
        if (pressed.TryGetValue(m.Pointer, out target) && target is ScrollRect scroll && scroll.IsActiveAndEnabled
            && dragFrom.TryGetValue(m.Pointer, out var from))
        {
            dragFrom[m.Pointer] = m.At;
            World.Guard(scroll, "Drag", () => scroll.DragBy(m.At.Y - from.Y));
        }
    }

    /// <returns>Whether the hold key changed.</returns>
    bool OnHoldKey(bool down)
    {
        // Key repeat sends more downs while held; only the first one presses. A blank typed into a field is no pump.
        if (down == holdKeyHeld || (down && Text.HasFocus)) return false;
        holdKeyHeld = down;
        if (down)
        {
            holdKeyTargets.Clear();
            var all = world.LendAllObjects();
            foreach (var o in all)
            {
                var area = o.GetComponent<PointerArea>();
                if (area != null && area.AcceptsHoldKey && area.IsActiveAndEnabled) holdKeyTargets.Add(area);
            }
            world.GiveBack(all);
            foreach (var area in holdKeyTargets) Press(area);
        }
        else
        {
            foreach (var area in holdKeyTargets)
                if (!area.GameObject.IsDestroyed && area.IsActiveAndEnabled) Release(area);
            holdKeyTargets.Clear();
        }
        return true;
    }

    void OnAreaInput(AreaInput input)
    {
        if (world.FindObject(input.ObjectName)?.GetComponent<PointerArea>() is not { IsActiveAndEnabled: true } area) return;
        switch (input.Change)
        {
            case AreaChange.Press: Press(area); break;
            case AreaChange.Release: Release(area); break;
            case AreaChange.Drop: Drop(area); break;
        }
    }

    // Only what is still held then: a release that came first has ended the press already.
    void OnHoldDrop(Component target)
    {
        var held = target is PointerArea keyTarget && holdKeyTargets.Remove(keyTarget);
        // A dictionary may lose entries while it is walked.
        foreach (var (pointer, pressedTarget) in pressed)
            if (ReferenceEquals(pressedTarget, target))
            {
                pressed.Remove(pointer);
                dragFrom.Remove(pointer);
                held = true;
            }
        if (!held || target.GameObject.IsDestroyed) return;
        switch (target)
        {
            case Button button: button.Held = false; break;
            case PointerArea area when area.IsActiveAndEnabled: Drop(area); break;
        }
    }

    void Drop(PointerArea area)
    {
        Delivered?.Invoke(DeliveredInput.Drop, area.GameObject);
        World.Guard(area, "Dropped", area.Drop);
    }

    void Press(PointerArea area)
    {
        Delivered?.Invoke(DeliveredInput.Press, area.GameObject);
        World.Guard(area, "Pressed", area.Press);
    }

    void Release(PointerArea area)
    {
        Delivered?.Invoke(DeliveredInput.Release, area.GameObject);
        World.Guard(area, "Released", area.Release);
    }

    internal void Clicking(Button button) => Delivered?.Invoke(DeliveredInput.Click, button.GameObject);

    /// <summary>
    /// A press beside the screen (in a window's bars around the picture) reaches the pointer area at the
    /// nearest point of the screen's edge, as the whole of a touch screen is the area stretched over it; a
    /// button or slider there is not pressed from beside it, and a modal backdrop there keeps the press.
    /// </summary>
    PointerArea? BesideTheScreen(Vector2 at)
    {
        var width = world.Screen.Width;
        var height = world.Screen.Height;
        if (at.X >= 0 && at.X <= width && at.Y >= 0 && at.Y <= height) return null;
        return HitTest(new Vector2(Math.Clamp(at.X, 0, width), Math.Clamp(at.Y, 0, height))) as PointerArea;
    }

    /// <summary>The topmost UI target under a screen point: a button, slider, pointer area or scroll view, or none.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        // Highest sorting order first; canvases of one sorting order in the world's object order.
        var canvases = world.RenderLists.Canvases;
        for (var end = canvases.Count; end > 0;)
        {
            var start = end - 1;
            while (start > 0 && canvases[start - 1].SortingOrder == canvases[end - 1].SortingOrder) start--;
            for (var c = start; c < end; c++)
                if (canvases[c].GameObject.ActiveInHierarchy && Hits(canvases[c], screenPoint, out var target)) return target;
            end = start;
        }
        return null;
    }

    /// <summary>
    /// Whether the search ends on this canvas: at the topmost handler under the point, or at an image that takes
    /// the pointer (its nearest handling ancestor, if any, is the target).
    /// </summary>
    bool Hits(Canvas canvas, Vector2 screenPoint, out Component? target)
    {
        target = null;
        hitOrder.Clear();
        canvas.CollectDrawOrder(hitOrder);
        var ends = false;
        for (var i = hitOrder.Count - 1; i >= 0 && !ends; i--)
        {
            var o = hitOrder[i];
            var rect = o.GetComponent<RectTransform>();
            if (rect == null || !rect.ScreenRect.Contains(screenPoint)) continue;
            target = Handler(o);
            if (target != null) ends = true;
            else if (o.GetComponent<UIImage>() is { RaycastTarget: true })
            {
                for (var p = o.Parent; p != null && target == null; p = p.Parent) target = Handler(p);
                ends = true;
            }
        }
        hitOrder.Clear();
        return ends;
    }

    static Component? Handler(GameObject o)
    {
        if (o.GetComponent<Button>() is { Interactable: true } b && b.IsActiveAndEnabled) return b;
        if (o.GetComponent<Slider>() is { Interactable: true } s && s.IsActiveAndEnabled) return s;
        if (o.GetComponent<PointerArea>() is { } a && a.IsActiveAndEnabled) return a;
        if (o.GetComponent<ScrollRect>() is { } r && r.IsActiveAndEnabled) return r;
        return null;
    }
}
