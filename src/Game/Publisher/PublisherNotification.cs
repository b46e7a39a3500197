namespace Truckline.Game.Publisher;

/// <summary>
/// A change notification without arguments. Listeners may come and go from any thread: the list
/// is replaced, never changed in place, so a raise walks the list as it was when it began and a
/// listener removed meanwhile may still hear that one raise. Raising with no listener does nothing.
/// </summary>
public sealed class PublisherNotification
{
    private Action[] listeners = [];

    public void Subscribe(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        while (true)
        {
            var old = Volatile.Read(ref listeners);
            var next = new Action[old.Length + 1];
            old.CopyTo(next, 0);
            next[^1] = listener;
            if (Interlocked.CompareExchange(ref listeners, next, old) == old) return;
        }
    }

    public void Unsubscribe(Action listener)
    {
        while (true)
        {
            var old = Volatile.Read(ref listeners);
            int at = Array.IndexOf(old, listener);
            if (at < 0) return;
            var next = new Action[old.Length - 1];
            Array.Copy(old, 0, next, 0, at);
            Array.Copy(old, at + 1, next, at, old.Length - at - 1);
            if (Interlocked.CompareExchange(ref listeners, next, old) == old) return;
        }
    }

    public int ListenerCount => Volatile.Read(ref listeners).Length;

    /// <summary>Calls every listener once, on the game thread.</summary>
    public void Raise()
    {
        var now = Volatile.Read(ref listeners);
        for (int i = 0; i < now.Length; i++) now[i]();
    }

    /// <summary>Forgets every listener (a new run starts with none).</summary>
    public void Clear() => Volatile.Write(ref listeners, []);
}
