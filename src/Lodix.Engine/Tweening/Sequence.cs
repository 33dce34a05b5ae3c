/*
 * Plays child tweens and callbacks from one timeline that is itself a tween. Building calls adopt
 * a child, record its start time and stretch Duration. The base class then hands each new position
 * to ApplyPosition, which splits it at a loop border and lets Render move the children and run the
 * callbacks. Owner links a child back, so changing its loops recomputes the timeline.
 */
namespace Lodix.Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks on one timeline. A tween added to a sequence stops playing on its own; the
/// sequence places it. Callbacks run once each time the timeline passes them going forwards.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _tweens = new();
    private readonly List<Callback> _callbacks = new();
    /// <summary>
    /// Start of the tween placed last, which Join reuses; Shift moves it too, so Join still lines
    /// up after a prepended interval.
    /// </summary>
    private float _lastStart;

    private sealed class Callback(float at, Action action)
    {
        public float At = at;
        public readonly Action Action = action;
        public bool Fired;
    }

    public Sequence()
    {
        // Easing here bends the whole timeline: with OutQuad, half the progress would already show
        // three quarters of it.
        Ease = Ease.Linear;
    }

    public int TweenCount => _tweens.Count;

    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Starts together with the tween appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Moves everything later by the tween's time and puts it first.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        // Shifting must come before the insert, or the new tween would move too. Prepending 1
        // second to a 2-second tween puts that one at 1 and ends at 3.
        Shift(tween.SpanInSequence);
        _tweens.Insert(0, (0, tween));
        _lastStart = 0;
        Recompute();
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!Adopt(tween)) return this;
        atPosition = Math.Max(0, atPosition);
        _tweens.Add((atPosition, tween));
        _lastStart = atPosition;
        Recompute();
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        Duration += Math.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        Shift(Math.Max(0, interval));
        Recompute();
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add(new Callback(Math.Max(0, atPosition), callback));
        return this;
    }

    /// <summary>
    /// Refuses the sequence itself, a tween that has an owner and a killed one, and callers then
    /// leave the timeline unchanged. Clearing Playing makes the child's own Advance do nothing.
    /// </summary>
    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Owner is not null || !tween.Active) return false;
        tween.Owner = this;
        tween.Playing = false;
        return true;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < _tweens.Count; i++) _tweens[i] = (_tweens[i].At + by, _tweens[i].Tween);
        foreach (var c in _callbacks) c.At += by;
        Duration += by;
        _lastStart += by;
    }

    /// <summary>The timeline ends with its last tween, or later when intervals were appended.</summary>
    internal void Recompute()
    {
        // Starting from the current Duration preserves appended intervals, so this only ever
        // lengthens the timeline.
        foreach (var (at, t) in _tweens) Duration = MathF.Max(Duration, at + t.SpanInSequence);
    }

    /// <summary>
    /// Nothing to read here: children take their start values when they are first moved.
    /// </summary>
    protected override void Startup() { }

    protected override void ApplyPosition(float position, float previous)
    {
        var (loopNow, tNow) = LoopAt(position);
        var (loopBefore, tBefore) = LoopAt(previous);
        if (loopNow == loopBefore || position < previous)
        {
            Render(Time(tBefore), Time(tNow));
            return;
        }
        // Crossed into a later loop: finish the one left, then play the new one from its start.
        Render(Time(tBefore), LoopEnd(loopBefore));
        // Re-arms the callbacks for the new loop. With a Duration of 2 and restarting loops, a
        // step from 1.9 to 2.1 renders 1.9 to 2, then 0 to 0.1.
        foreach (var c in _callbacks) c.Fired = false;
        Render(LoopStart(loopNow), Time(tNow));
    }

    private float Time(float progress) => EaseCurves.Evaluate(Ease, progress) * Duration;

    private float LoopEnd(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : Duration;

    private float LoopStart(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration : 0;

    private void Render(float from, float to)
    {
        if (to >= from)
        {
            for (var i = 0; i < _tweens.Count && Active; i++)
            {
                var (at, t) = _tweens[i];
                // A child that ended within this step still gets moved; its own clamp turns the
                // excess into its exact end value.
                if (to >= at && from <= at + t.SpanInSequence) t.MoveFromOwner(to - at);
            }
            foreach (var c in _callbacks)
            {
                if (!Active) return;
                if (c.Fired || c.At > to) continue;
                // Marked before the call, so an action that moves the sequence forwards does not
                // run itself again.
                c.Fired = true;
                c.Action();
            }
            return;
        }
        // Reverse order lets the earlier of two tweens on the same property write last when
        // rewinding.
        for (var i = _tweens.Count - 1; i >= 0 && Active; i--)
        {
            var (at, t) = _tweens[i];
            if (to <= at + t.SpanInSequence && from >= at) t.MoveFromOwner(to - at);
        }
        // Re-arms callbacks now ahead of the time; the test for 0 covers those placed at 0 itself,
        // which are not greater than it.
        foreach (var c in _callbacks)
            if (c.At > to || to <= 0) c.Fired = false;
    }

    protected override void OnKilled()
    {
        foreach (var (_, t) in _tweens) t.Kill();
    }

    internal override void Reset()
    {
        base.Reset();
        // Must follow the base reset, which sets the general default ease.
        Ease = Ease.Linear;
        _tweens.Clear();
        _callbacks.Clear();
        _lastStart = 0;
    }
}
