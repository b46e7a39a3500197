/*
 * Calls its listeners in the order added, from an array that is replaced rather than edited, so an
 * Invoke under way keeps the one it started with.
 */
namespace Truckline.Engine.UI;

/// <summary>A list of listeners that take the new value, as <c>slider.OnValueChanged.AddListener(v => ...)</c>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, next, i);
        // Closes the gap: with i = 1 of three, one item is copied before it and one after.
        Array.Copy(listeners, i + 1, next, i, next.Length - i);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++) current[i](value);
    }
}
