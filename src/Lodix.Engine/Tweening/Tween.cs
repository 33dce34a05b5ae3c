namespace Lodix.Engine.Tweening;

/// <summary>What a tween does when one pass is over and more loops remain.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// An animation over time: a value tween, a path tween or a sequence. Tweens play as soon as they are made and
/// advance in the engine's frame; a completed tween is killed unless auto-kill is off. A killed tween stays
/// inactive for ever: every control call on it does nothing.
/// </summary>
public abstract class Tween
{
    private float _position;
    private float _delayElapsed;
    private bool _started;

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; protected set; } = Ease.OutQuad;

    /// <summary>Speed factor of this tween on top of the clock it follows.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Killed as soon as it completes.</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>Follows the unscaled clock (ignores the engine's time scale).</summary>
    public bool IsIndependentUpdate { get; private set; }

    /// <summary>Seconds waited before the first loop, once.</summary>
    public float Delay { get; private set; }

    /// <summary>The object animated, if any; a destroyed engine object kills its tweens.</summary>
    public object? Target { get; private set; }

    public bool IsBackwards { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Returned to a pool once killed, and handed out again by the next tween of its kind.</summary>
    public bool IsRecyclable { get; internal set; }

    internal bool Active;
    internal bool Playing;
    internal Sequence? Owner;

    public Action? onComplete;
    public Action? onStepComplete;
    public Action? onUpdate;
    public Action? onKill;
    public Action? onRewind;

    /// <summary>Loops × duration; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Seconds played since the start, without the delay.</summary>
    public float Elapsed => _position;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => LoopsDone(_position);

    public bool IsActive() => Active;

    public bool IsPlaying() => Active && Playing;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType? loopType = null)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (loopType is { } t) LoopType = t;
        Owner?.Recompute();
        return this;
    }

    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    public Tween SetUpdate(bool isIndependentUpdate)
    {
        IsIndependentUpdate = isIndependentUpdate;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = Math.Max(0, delay);
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetRecyclable(bool recyclable = true)
    {
        IsRecyclable = recyclable;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        onComplete = action;
        return this;
    }

    public Tween OnStepComplete(Action? action)
    {
        onStepComplete = action;
        return this;
    }

    public Tween OnUpdate(Action? action)
    {
        onUpdate = action;
        return this;
    }

    public Tween OnKill(Action? action)
    {
        onKill = action;
        return this;
    }

    public Tween OnRewind(Action? action)
    {
        onRewind = action;
        return this;
    }

    public void Play()
    {
        if (Active && !IsComplete) Playing = true;
    }

    public void Pause()
    {
        if (Active) Playing = false;
    }

    public void PlayForward()
    {
        if (!Active) return;
        IsBackwards = false;
        if (!IsComplete) Playing = true;
    }

    public void PlayBackwards()
    {
        if (!Active) return;
        IsBackwards = true;
        if (_position > 0) Playing = true;
    }

    /// <summary>Back to the start value and playing forwards again.</summary>
    public void Restart()
    {
        if (!Active) return;
        IsBackwards = false;
        _delayElapsed = 0;
        MoveTo(0);
        IsComplete = false;
        Playing = true;
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind()
    {
        if (!Active) return;
        _delayElapsed = 0;
        MoveTo(0);
        IsComplete = false;
        Playing = false;
    }

    /// <summary>Jumps to the end, with its callbacks.</summary>
    public void Complete()
    {
        if (Active && Loops >= 0) MoveTo(FullDuration);
    }

    /// <summary>Jumps to a time (without the delay).</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!Active) return;
        MoveTo(position);
        if (Active) Playing = andPlay && !IsComplete;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!Active) return;
        if (complete && Loops >= 0 && Owner is null)
        {
            MoveTo(FullDuration);
            if (!Active) return;
        }
        Active = false;
        Playing = false;
        OnKilled();
        onKill?.Invoke();
    }

    /// <summary>One frame of a free-standing tween: the delay, then its position.</summary>
    internal void Advance(float delta)
    {
        if (!Playing) return;
        delta *= TimeScale;
        if (!IsBackwards && _delayElapsed < Delay)
        {
            _delayElapsed += delta;
            if (_delayElapsed < Delay) return;
            delta = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        MoveTo(_position + (IsBackwards ? -delta : delta));
    }

    /// <summary>Places a tween at a time of its owning sequence's timeline (its delay included).</summary>
    internal void MoveFromOwner(float local)
    {
        if (Target is Core.EngineObject eo && !Core.EngineObject.IsAlive(eo)) return;
        MoveTo(local - Delay);
    }

    /// <summary>Seconds this tween takes inside a sequence: its delay and its loops (endless loops count once).</summary>
    internal float SpanInSequence => Delay + (Loops < 0 ? Duration : FullDuration);

    /// <summary>Runs the start-up once, when the tween first needs its start values.</summary>
    protected void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Startup();
    }

    private void MoveTo(float position)
    {
        EnsureStarted();
        var full = Owner is null ? FullDuration : Loops < 0 ? Duration : FullDuration;
        position = Math.Clamp(position, 0, full);
        var previous = _position;
        _position = position;
        ApplyPosition(position, previous);
        if (!Active) return;
        onUpdate?.Invoke();
        if (position > previous && Duration > 0 && onStepComplete is not null)
            for (int i = LoopsDone(previous), end = LoopsDone(position); i < end && Active; i++) onStepComplete?.Invoke();
        if (!Active) return;
        if (position >= full)
        {
            if (IsComplete || (IsBackwards && Owner is null)) return;
            IsComplete = true;
            if (Owner is null) Playing = false;
            onComplete?.Invoke();
            if (Active && AutoKill && Owner is null) Kill();
            return;
        }
        IsComplete = false;
        if (position <= 0 && previous > 0 && Owner is null && IsBackwards)
        {
            Playing = false;
            onRewind?.Invoke();
        }
    }

    private int LoopsDone(float position)
    {
        if (Duration <= 0) return 0;
        var n = (int)MathF.Floor(position / Duration + 1e-6f);
        return Loops >= 0 ? Math.Min(n, Loops) : n;
    }

    /// <summary>The loop and the progress (0..1, after yoyo mirroring, before easing) at a position.</summary>
    protected (int Loop, float Progress) LoopAt(float position)
    {
        if (Duration <= 0) return (Math.Max(0, Loops - 1), 1f);
        var loop = (int)MathF.Floor(position / Duration);
        var local = position - loop * Duration;
        if (Loops >= 0 && loop >= Loops)
        {
            loop = Loops - 1;
            local = Duration;
        }
        var t = local / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        return (loop, t);
    }

    /// <summary>Reads what the tween starts from; runs once, at the first update.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at a position; <paramref name="previous"/> is where it stood before.</summary>
    protected abstract void ApplyPosition(float position, float previous);

    protected virtual void OnKilled() { }

    /// <summary>Forgets everything so a pool can hand the object out again.</summary>
    internal virtual void Reset()
    {
        _position = 0;
        _delayElapsed = 0;
        _started = false;
        Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Tweens.DefaultEase;
        TimeScale = 1;
        AutoKill = Tweens.DefaultAutoKill;
        IsIndependentUpdate = false;
        Delay = 0;
        Target = null;
        IsBackwards = false;
        IsComplete = false;
        Active = true;
        Playing = true;
        Owner = null;
        onComplete = onStepComplete = onUpdate = onKill = onRewind = null;
    }
}
