namespace Varomil.Engine.Ui;

/// <summary>
/// Turns pointer events into handler calls, per pointer id. A pointer hits the topmost raycast-target
/// graphic under it in draw order. Entering and leaving is told to every node from the hit up the
/// tree that the pointer came over or left. A press goes to the first node from the hit upwards that
/// handles pointer down (or, lacking one, click); the release goes to that same node wherever the
/// pointer is, followed by a click when the pointer is still over the node that handles the click,
/// and then the pointer leaves everything (a lifted finger hovers nothing).
/// Exceptions thrown by handlers are reported to the host and dispatching goes on.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Host host;
    private readonly UiSystem ui;
    private readonly List<PointerState> pointers = new();

    private enum Call { Down, Up, Enter, Exit, Click }

    private sealed class PointerState
    {
        public int id;
        public bool isDown;
        public Node? hover;
        public Node? press;
    }

    public PointerDispatcher(Host host, UiSystem ui)
    {
        this.host = host;
        this.ui = ui;
    }

    public void Handle(PointerEvent e)
    {
        PointerState p = Get(e.Id);
        Node? hit = ui.Raycast(e.Position);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (p.isDown) Release(p, e, hit, click: false);
                UpdateHover(p, hit, e);
                p.isDown = true;
                p.press = FindHandler(hit, Call.Down) ?? FindHandler(hit, Call.Click);
                if (p.press != null) Send(p.press, Call.Down, Args(p, e));
                break;
            case PointerPhase.Move:
                UpdateHover(p, hit, e);
                break;
            case PointerPhase.Up:
                if (p.isDown) Release(p, e, hit, click: true);
                UpdateHover(p, null, e);
                break;
        }
    }

    private void Release(PointerState p, PointerEvent e, Node? hit, bool click)
    {
        Node? press = p.press;
        PointerEventArgs args = Args(p, e);
        if (press != null && press.Exists) Send(press, Call.Up, args);
        if (click && press != null && press.Exists && FindHandler(hit, Call.Click) == press) Send(press, Call.Click, args);
        p.isDown = false;
        p.press = null;
    }

    private static PointerEventArgs Args(PointerState p, PointerEvent e) => new(e.Id, e.Position, p.press);

    private PointerState Get(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].id == id) return pointers[i];
        var p = new PointerState { id = id };
        pointers.Add(p);
        return p;
    }

    private void UpdateHover(PointerState p, Node? hit, PointerEvent e)
    {
        Node? old = p.hover;
        if (old != null && !old.Exists) old = null;
        if (old == hit) return;
        p.hover = hit;
        PointerEventArgs args = Args(p, e);
        for (Node? n = old; n != null; n = n.Parent)
        {
            if (IsSelfOrAncestor(n, hit)) break;
            Send(n, Call.Exit, args);
        }
        for (Node? n = hit; n != null; n = n.Parent)
        {
            if (IsSelfOrAncestor(n, old)) break;
            Send(n, Call.Enter, args);
        }
    }

    private static bool IsSelfOrAncestor(Node candidate, Node? of)
    {
        for (Node? n = of; n != null; n = n.Parent)
            if (n == candidate) return true;
        return false;
    }

    private static Node? FindHandler(Node? from, Call call)
    {
        for (Node? n = from; n != null; n = n.Parent)
        {
            IReadOnlyList<Component> comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], call)) return n;
        }
        return null;
    }

    private static bool Handles(Component c, Call call) => call switch
    {
        Call.Down => c is IPointerDownHandler,
        Call.Up => c is IPointerUpHandler,
        Call.Enter => c is IPointerEnterHandler,
        Call.Exit => c is IPointerExitHandler,
        _ => c is IPointerClickHandler,
    };

    /// <summary>Calls every live, enabled handler of that kind on the node.</summary>
    private void Send(Node node, Call call, PointerEventArgs args)
    {
        IReadOnlyList<Component> comps = node.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (call)
                {
                    case Call.Down when c is IPointerDownHandler h: h.OnPointerDown(args); break;
                    case Call.Up when c is IPointerUpHandler h: h.OnPointerUp(args); break;
                    case Call.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(args); break;
                    case Call.Exit when c is IPointerExitHandler h: h.OnPointerExit(args); break;
                    case Call.Click when c is IPointerClickHandler h: h.OnPointerClick(args); break;
                }
            }
            catch (Exception ex)
            {
                host.Report("Pointer" + call, c.ToString(), ex);
            }
        }
    }
}
