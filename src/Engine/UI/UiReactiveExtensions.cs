using R3;

namespace Parade.Engine;

/// <summary>R3 bridges for UI elements.</summary>
public static class UiReactiveExtensions
{
    /// <summary>Shows every value of the stream in the text; the subscription ends with the text's component.</summary>
    public static IDisposable SubscribeToText(this Observable<string> source, Text text) =>
        source.Subscribe(text, static (value, t) => t.Value = value).AddTo(text);

    /// <summary>Shows every value, formatted by the selector, in the text.</summary>
    public static IDisposable SubscribeToText<T>(this Observable<T> source, Text text, Func<T, string> selector) =>
        source.Subscribe((text, selector), static (value, state) => state.text.Value = state.selector(value)).AddTo(text);

    /// <summary>Shows every value (by ToString) in the text.</summary>
    public static IDisposable SubscribeToText<T>(this Observable<T> source, Text text) =>
        source.Subscribe(text, static (value, t) => t.Value = value?.ToString() ?? "").AddTo(text);

    /// <summary>Drives a button's interactable flag from a stream of booleans.</summary>
    public static IDisposable SubscribeToInteractable(this Observable<bool> source, Button button) =>
        source.Subscribe(button, static (value, b) => b.Interactable = value).AddTo(button);
}
