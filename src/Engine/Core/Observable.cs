namespace Truckline.Engine;

/// <summary>
/// A value that says when it changes, so that what shows it updates then instead of asking every
/// frame. Setting it to what it already holds says nothing; a set allocates nothing. A label binds
/// in OnEnable and disposes the binding in OnDisable, so that a value that outlives a scene (the
/// game controller's money) keeps no hold on the scene's labels.
/// </summary>
public sealed class Observable<T>
{
    private T value;
    private Action<T>? changed;

    public Observable(T value = default!) => this.value = value;

    /// <summary>Raised with the new value after each real change.</summary>
    public event Action<T>? Changed
    {
        add
        {
            if (value == null) return;
            changed += value;
            ListenerCount++;
        }
        remove
        {
            var before = changed;
            changed -= value;
            if (!ReferenceEquals(before, changed)) ListenerCount--;
        }
    }

    /// <summary>Handlers listening now; a label that left without unbinding shows here.</summary>
    public int ListenerCount { get; private set; }

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            changed?.Invoke(value);
        }
    }

    /// <summary>
    /// Calls <paramref name="handler"/> at once with the value, then on every change until the
    /// returned binding is disposed (disposing it again does nothing).
    /// </summary>
    public IDisposable Bind(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler(value);
        Changed += handler;
        return new Binding(this, handler);
    }

    public override string ToString() => value?.ToString() ?? "";

    private sealed class Binding : IDisposable
    {
        private readonly Action<T> handler;
        private Observable<T>? source;

        public Binding(Observable<T> source, Action<T> handler)
        {
            this.source = source;
            this.handler = handler;
        }

        public void Dispose()
        {
            if (source == null) return;
            source.Changed -= handler;
            source = null;
        }
    }
}
