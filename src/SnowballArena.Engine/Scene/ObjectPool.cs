using R3;

namespace SnowballArena.Engine;

/// <summary>
/// A pool of scene components: rented instances are made active, returned ones inactive and queued
/// for reuse (oldest first). Returning an instance twice queues it twice, so callers return only
/// instances in use.
/// </summary>
public abstract class ObjectPool<T> where T : Component
{
    private readonly Queue<T> _idle = new();
    // Every instance made, oldest first, and the stock a preload asked for: see Restock.
    private readonly List<T> _made = new();
    private int _stock;

    /// <summary>Instances waiting in the pool.</summary>
    public int Count => _idle.Count;

    /// <summary>Every instance this pool has made.</summary>
    public int Created { get; private set; }

    protected abstract T CreateInstance();

    public T Rent()
    {
        T item = null;
        while (_idle.Count > 0)
        {
            item = _idle.Dequeue();
            if (item.IsAlive) break;
            item = null; // destroyed behind the pool's back: forget it
        }
        if (item == null) item = Make();
        item.sceneObject.SetActive(true);
        return item;
    }

    private T Make()
    {
        var made = CreateInstance();
        Created++;
        _made.Add(made);
        RenderRegistry.Of(made.Scene).ExpectPooled(made.sceneObject);
        return made;
    }

    public void Return(T instance)
    {
        if (instance == null || !instance.IsAlive) return;
        instance.sceneObject.SetActive(false);
        _idle.Enqueue(instance);
    }

    /// <summary>
    /// Brings the pool back to its stock in the order it was made in: the instances waiting go back in order of
    /// making, those made on demand beyond the stock are destroyed, and a stock still being preloaded is finished
    /// now. Which instance the next rent gives then follows from the stock alone, not from what came and went
    /// before. Instances in use are left alone. Not for the frames of play: it allocates.
    /// </summary>
    public void Restock()
    {
        var waiting = new HashSet<T>(_idle);
        _idle.Clear();
        _made.RemoveAll(static m => !m.IsAlive);
        var surplus = new List<T>();
        foreach (var m in _made)
        {
            if (!waiting.Contains(m)) continue;
            if (_idle.Count < _stock) _idle.Enqueue(m);
            else surplus.Add(m);
        }
        foreach (var m in surplus)
        {
            _made.Remove(m);
            m.sceneObject.Destroy();
        }
        while (_idle.Count < _stock) Return(Make());
    }

    /// <summary>
    /// Makes up to <paramref name="perFrame"/> new instances per rendered frame (each made and returned
    /// at once) until at least <paramref name="count"/> wait in the pool; then emits once and completes.
    /// </summary>
    public Observable<Unit> Preload(int count, int perFrame) =>
        Observable.Create<Unit, (ObjectPool<T> pool, int count, int perFrame)>((this, count, perFrame), static (observer, s) =>
        {
            // Room for the stock and as many again made on demand, so returns during play do not grow the queue.
            s.pool._idle.EnsureCapacity(s.count * 2);
            s.pool._stock = Math.Max(s.pool._stock, s.count);
            var work = new PreloadWork(s.pool, s.count, Math.Max(1, s.perFrame), observer);
            ObservableSystem.DefaultFrameProvider.Register(work);
            return work;
        });

    private sealed class PreloadWork : IFrameRunnerWorkItem, IDisposable
    {
        private readonly ObjectPool<T> _pool;
        private readonly int _count, _perFrame;
        private readonly Observer<Unit> _observer;
        private bool _disposed;

        public PreloadWork(ObjectPool<T> pool, int count, int perFrame, Observer<Unit> observer)
        {
            _pool = pool; _count = count; _perFrame = perFrame; _observer = observer;
        }

        public bool MoveNext(long frameCount)
        {
            if (_disposed) return false;
            for (int i = 0; i < _perFrame && _pool.Count < _count; i++)
            {
                _pool.Return(_pool.Make());
            }
            if (_pool.Count < _count) return true;
            _observer.OnNext(Unit.Default);
            _observer.OnCompleted();
            return false;
        }

        public void Dispose() => _disposed = true;
    }
}
