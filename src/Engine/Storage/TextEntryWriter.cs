namespace Kovir.Engine;

/// <summary>
/// Stores one text entry of a key-value store and saves the store off the calling thread. <see cref="Write"/>
/// copies the text into a buffer kept for it and hands the storing and the save to the thread pool, so a frame
/// that saves makes nothing and waits for no disk. Writes that come faster than the saves merge: the last text
/// is the one stored. <see cref="Flush"/> stores and saves on the caller's thread whatever is still waiting, and
/// returns once every text written before it is in the store and saved.
/// </summary>
public sealed class TextEntryWriter : IThreadPoolWorkItem
{
    private readonly IKeyValueStore _store;
    // guards the buffer and the flags; held only to copy
    private readonly object _gate = new();
    // one store-and-save at a time, so that a later text is never overwritten by an earlier one
    private readonly object _saving = new();
    private char[] _buffer;
    private int _length;
    private bool _pending, _queued;

    public TextEntryWriter(IKeyValueStore store, string key, int capacity = 256)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Key = key ?? throw new ArgumentNullException(nameof(key));
        _buffer = new char[Math.Max(16, capacity)];
    }

    public string Key { get; }

    /// <summary>True while a written text has not yet been taken for storing.</summary>
    public bool IsPending { get { lock (_gate) return _pending; } }

    /// <summary>Makes room for a text of that many characters, so that writing it allocates nothing.</summary>
    public void Reserve(int chars)
    {
        lock (_gate)
            if (_buffer.Length < chars) _buffer = new char[chars];
    }

    /// <summary>Writes the text behind; allocates only when it outgrows the buffer.</summary>
    public void Write(ReadOnlySpan<char> text)
    {
        bool queue;
        lock (_gate)
        {
            if (text.Length > _buffer.Length) _buffer = new char[Math.Max(text.Length, _buffer.Length * 2)];
            text.CopyTo(_buffer);
            _length = text.Length;
            _pending = true;
            queue = !_queued;
            _queued = true;
        }
        if (queue) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Makes a first hand-off to the thread pool now, with nothing to store: the process's first one makes room in
    /// the pool, which a game does while loading rather than in the frame of its first save.
    /// </summary>
    public void WarmUp()
    {
        lock (_gate)
        {
            if (_queued) return;
            _queued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Stores and (unless told not to, when the caller saves the store itself next) saves what is waiting, here;
    /// after a save already under way, which it waits for.
    /// </summary>
    public void Flush(bool save = true) => Save(fromPool: false, save);

    void IThreadPoolWorkItem.Execute() => Save(fromPool: true, save: true);

    private void Save(bool fromPool, bool save)
    {
        lock (_saving)
        {
            string text;
            lock (_gate)
            {
                if (fromPool) _queued = false;
                if (!_pending) return;
                _pending = false;
                text = new string(_buffer, 0, _length);
            }
            // a save never throws into its caller, least of all into a pool thread
            try
            {
                _store.SetString(Key, text);
                if (save) _store.Save();
            }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }
}
