namespace Engine.LipSync;

/// <summary>
/// One priority queue of the queue processor: the pending and running requests, each driving one
/// component through its envelope (ease in over the on time from where the component was, hold,
/// ease out over the off time). A held request stays at its amount until it is released, and then
/// still holds for the hold time counted from when its amount was reached; with no hold time it
/// turns back at once, even while still easing in. One that was never held plays its whole envelope. Holds a fixed array that grows only when more components run at
/// once than ever before, so steady-state frames allocate nothing.
/// </summary>
public sealed class AnimationQueue
{
    private struct Request
    {
        public ExpressionComponent Component;
        public float Amount, From, Value, ReleaseFrom;
        public float On, Hold, Off;
        public float Elapsed, ReleaseElapsed;
        public bool Held, WasHeld, Releasing;
    }

    private Request[] _items = new Request[16];
    private int _count;

    public AnimationQueue(AnimationQueueKind kind) { Kind = kind; }

    public AnimationQueueKind Kind { get; }

    /// <summary>Requests pending or running.</summary>
    public int Count => _count;

    /// <summary>
    /// Starts (or restarts) <paramref name="component"/> towards <paramref name="amount"/> (0..1 of its
    /// effect) with <paramref name="timing"/>. A request already in this queue for the same component is
    /// replaced and the new one eases on from where the old one was.
    /// </summary>
    public void Add(ExpressionComponent component, float amount, ExpressionTiming timing, bool held)
    {
        ArgumentNullException.ThrowIfNull(component);
        amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        int i = IndexOf(component);
        float from = 0f;
        if (i >= 0) from = _items[i].Value;
        else
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            i = _count++;
        }
        _items[i] = new Request
        {
            Component = component, Amount = amount, From = from, Value = from,
            On = timing.OnTime, Hold = timing.HoldTime, Off = timing.OffTime, Held = held, WasHeld = held,
        };
    }

    /// <summary>Lets a held request of <paramref name="component"/> ease out (after its hold time). No effect when none runs.</summary>
    public void Release(ExpressionComponent component)
    {
        int i = IndexOf(component);
        if (i >= 0) _items[i].Held = false;
    }

    /// <summary>Changes the amount of a running request without restarting it; false when none runs.</summary>
    public bool SetAmount(ExpressionComponent component, float amount)
    {
        int i = IndexOf(component);
        if (i < 0 || _items[i].Releasing) return false;
        ref var r = ref _items[i];
        r.Amount = float.IsFinite(amount) ? Math.Clamp(amount, 0f, 1f) : 0f;
        return true;
    }

    /// <summary>Drops every pending and running request: the components stop driving at once.</summary>
    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>True when a request for <paramref name="component"/> is pending or running.</summary>
    public bool Contains(ExpressionComponent component) => IndexOf(component) >= 0;

    /// <summary>True when a request for <paramref name="component"/> runs and is not easing out.</summary>
    public bool IsActive(ExpressionComponent component)
    {
        int i = IndexOf(component);
        return i >= 0 && !_items[i].Releasing;
    }

    /// <summary>The current fraction of <paramref name="component"/>'s request, or 0 when none runs.</summary>
    public float ValueOf(ExpressionComponent component)
    {
        int i = IndexOf(component);
        return i >= 0 ? _items[i].Value : 0f;
    }

    private int IndexOf(ExpressionComponent component)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_items[i].Component, component)) return i;
        return -1;
    }

    /// <summary>Advances every request by <paramref name="dt"/> seconds, drops the finished ones and applies the rest in order.</summary>
    internal void Advance(float dt)
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var r = ref _items[i];
            if (Step(ref r, dt))
            {
                r.Component.Apply(r.Value);
                if (w != i) _items[w] = r;
                w++;
            }
        }
        if (w < _count) Array.Clear(_items, w, _count - w);
        _count = w;
    }

    /// <summary>One request's envelope; false once it has eased out.</summary>
    private static bool Step(ref Request r, float dt)
    {
        r.Elapsed += dt;
        if (!r.Releasing)
        {
            if (r.On > 0f && r.Elapsed < r.On) r.Value = r.From + (r.Amount - r.From) * Ease(r.Elapsed / r.On);
            else r.Value = r.Amount;
            // A request released after being held, with no hold time, turns back at once.
            bool holdDone = r.Elapsed >= r.On + r.Hold || (r.WasHeld && r.Hold <= 0f);
            if (r.Held || !holdDone) return true;
            r.Releasing = true;
            r.ReleaseFrom = r.Value;
            r.ReleaseElapsed = 0f;
            // The part of this frame after the hold ended already eases out.
            dt = Math.Clamp(r.Elapsed - (r.On + r.Hold), 0f, dt);
        }
        r.ReleaseElapsed += dt;
        if (r.Off <= 0f || r.ReleaseElapsed >= r.Off) { r.Value = 0f; return false; }
        r.Value = r.ReleaseFrom * (1f - Ease(r.ReleaseElapsed / r.Off));
        return true;
    }

    /// <summary>Seconds a request with on time <paramref name="on"/> needs to reach half of its amount from rest.</summary>
    public static float TimeToHalfWeight(float on) => float.IsFinite(on) && on > 0f ? on * 0.5f : 0f; // the ease is symmetric

    /// <summary>Smooth start and stop (smoothstep).</summary>
    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
