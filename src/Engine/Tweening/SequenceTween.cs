namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. The sequence owns its tweens: it positions them from its own
/// playhead (eased as a whole) and recycles them with itself. A nested tween reads its start value
/// when the playhead first reaches it; later repetitions reuse it.
/// </summary>
internal sealed class SequenceTween : TweenCore
{
    struct Item
    {
        public float at;
        public TweenCore? tween;
        public Action? callback;
    }

    readonly List<Item> items = new();
    float lastInsertAt;

    // Eased playhead of the repetition under way; -1 before a repetition's first move, so callbacks at 0 run.
    float position = -1f;

    internal int ItemCount => items.Count;

    protected override void ReadStart()
    {
    }

    protected override void Apply(float eased, int repetition)
    {
    }

    internal void Insert(float at, TweenCore tween)
    {
        tween.parent = this;
        Add(new Item { at = at, tween = tween });
        lastInsertAt = at;
        duration = MathF.Max(duration, at + tween.NestedSpan);
    }

    internal void Append(TweenCore tween) => Insert(duration, tween);

    internal void Join(TweenCore tween) => Insert(lastInsertAt, tween);

    internal void InsertCallback(float at, Action callback)
    {
        Add(new Item { at = at, callback = callback });
        duration = MathF.Max(duration, at);
    }

    internal void AppendInterval(float seconds) => duration += seconds;

    internal void PrependInterval(float seconds)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.at += seconds;
            items[i] = item;
        }
        lastInsertAt += seconds;
        duration += seconds;
    }

    // Kept in order of start time, equal times in the order added.
    void Add(Item item)
    {
        int i = items.Count;
        while (i > 0 && items[i - 1].at > item.at) i--;
        items.Insert(i, item);
    }

    internal bool Contains(TweenCore tween)
    {
        for (var p = this; p is not null; p = p.parent)
        {
            if (p == tween) return true;
        }
        return false;
    }

    internal override void GoTo(int repetition, float time, bool fire)
    {
        if (repetition < loop)
        {
            Rewind();
            loop = 0;
            while (loop < repetition && state == TweenState.Alive) NextRepetition(false);
        }
        // A callback may kill the sequence on the way.
        while (loop < repetition && state == TweenState.Alive) NextRepetition(fire);
        if (state == TweenState.Alive) PlayTo(time, fire);
    }

    void NextRepetition(bool fire)
    {
        PlayTo(duration, fire);
        if (state != TweenState.Alive) return;
        loop++;
        if (loopType != LoopType.Yoyo) Rewind();
    }

    void PlayTo(float time, bool fire)
    {
        loopTime = time;
        float raw = duration > 0f ? time / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) raw = 1f - raw;
        float to = duration * EaseAt(raw);
        float from = position;
        position = to;
        if (to >= from)
        {
            for (int i = 0; i < items.Count && state == TweenState.Alive; i++)
            {
                var item = items[i];
                if (item.tween is not null) item.tween.NestedGoTo(to - item.at, fire);
                else if (fire && item.at > from && item.at <= to) item.callback!();
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && state == TweenState.Alive; i--)
            {
                var item = items[i];
                if (item.tween is not null) item.tween.NestedGoTo(to - item.at, fire);
                else if (fire && item.at >= to && item.at < from) item.callback!();
            }
        }
    }

    // Back to the start of a repetition, latest tweens first so the earliest start values win.
    void Rewind()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            items[i].tween?.NestedGoTo(-1f, false);
        }
        position = -1f;
        loopTime = 0f;
    }

    internal override void Die()
    {
        if (state != TweenState.Alive) return;
        base.Die();
        for (int i = 0; i < items.Count; i++) items[i].tween?.Die();
    }

    internal override void ReturnToPool()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var tween = items[i].tween;
            if (tween is null) continue;
            tween.Die();
            tween.state = TweenState.Pooled;
            tween.ClearReferences();
            tween.ReturnToPool();
        }
        items.Clear();
        engine.PoolOf<SequenceTween>().Push(this);
    }

    internal override void Reset()
    {
        base.Reset();
        items.Clear();
        lastInsertAt = 0f;
        position = -1f;
    }
}
