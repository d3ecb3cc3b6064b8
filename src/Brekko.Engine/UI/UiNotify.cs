namespace Brekko.Engine.UI;

/// <summary>Raises a control's code listeners and then its document bindings; a failing listener is logged and the rest still run.</summary>
internal static class UiNotify
{
    public static void Raise(Action? listeners, List<UiBinding> bindings, string context)
    {
        if (listeners != null)
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action)d)(); }
                catch (Exception e) { Log.Error($"{context}: listener failed: {e}"); }
            }
        UiBinding.InvokeAll(bindings, null, context);
    }

    public static void Raise<T>(Action<T>? listeners, T value, List<UiBinding> bindings, string context)
    {
        if (listeners != null)
            foreach (var d in listeners.GetInvocationList())
            {
                try { ((Action<T>)d)(value); }
                catch (Exception e) { Log.Error($"{context}: listener failed: {e}"); }
            }
        UiBinding.InvokeAll(bindings, value, context);
    }
}
