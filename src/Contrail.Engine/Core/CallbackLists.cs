namespace Contrail.Engine.Core;

/// <summary>
/// The per-frame, late per-frame and fixed-step lists. A component is in a list only while it is
/// enabled and its type has that step. Removal leaves a hole that is closed after the pass, so a
/// callback may enable or disable anything while the pass runs.
/// </summary>
internal sealed class CallbackLists
{
    private readonly List<Component> _pendingStart = [];
    private readonly SlotList _update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly SlotList _late = new(c => c.LateUpdateSlot, (c, s) => c.LateUpdateSlot = s);
    private readonly SlotList _fixed = new(c => c.FixedUpdateSlot, (c, s) => c.FixedUpdateSlot = s);
    private readonly List<Component> _startBatch = [];

    public int UpdateCount => _update.LiveCount;

    public void Enabled(Component c)
    {
        var traits = c.Traits;
        if (!c.Started && !c.StartPending)
        {
            c.StartPending = true;
            _pendingStart.Add(c);
        }

        if (traits.HasUpdate)
        {
            _update.Add(c);
        }

        if (traits.HasLateUpdate)
        {
            _late.Add(c);
        }

        if (traits.HasFixedUpdate)
        {
            _fixed.Add(c);
        }
    }

    public void Disabled(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
    }

    /// <summary>First-start callbacks of components enabled since the last pass, in the order they were enabled.</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                c.StartPending = false;
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }

                if (!c.EffectiveEnabled)
                {
                    // Disabled before it started: it starts when it is enabled again.
                    continue;
                }

                c.InvokeStart();
            }
        }

        _startBatch.Clear();
    }

    public void RunUpdates() => _update.Run(static c => c.InvokeUpdate());

    public void RunLateUpdates() => _late.Run(static c => c.InvokeLateUpdate());

    public void RunFixedUpdates() => _fixed.Run(static c => c.InvokeFixedUpdate());

    private sealed class SlotList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        private readonly List<Component?> _items = [];
        private int _holes;
        private int _running;

        public int LiveCount => _items.Count - _holes;

        public void Add(Component c)
        {
            if (getSlot(c) >= 0)
            {
                return;
            }

            setSlot(c, _items.Count);
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            var slot = getSlot(c);
            if (slot < 0)
            {
                return;
            }

            _items[slot] = null;
            setSlot(c, -1);
            _holes++;
        }

        public void Run(Action<Component> step)
        {
            _running++;
            try
            {
                // Components added during the pass wait for the next one: they have not started yet.
                var count = _items.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _items[i];
                    if (c is not null && c.Started && c.EffectiveEnabled)
                    {
                        step(c);
                    }
                }
            }
            finally
            {
                _running--;
            }

            if (_running == 0 && _holes > 0)
            {
                Compact();
            }
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                var c = _items[read];
                if (c is null)
                {
                    continue;
                }

                _items[write] = c;
                setSlot(c, write);
                write++;
            }

            _items.RemoveRange(write, _items.Count - write);
            _holes = 0;
        }
    }
}
