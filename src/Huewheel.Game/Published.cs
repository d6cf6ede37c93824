using Huewheel.Platform.Engine;

namespace Huewheel.Game;

/// <summary>
/// The one <typeparamref name="T"/> a session's scenes have published (a component's <c>Instance</c>):
/// each running game finds its own, never another session's.
/// </summary>
internal sealed class Published<T> where T : class
{
    T? held;

    public static T? Value
    {
        get => Session.Current.Get<Published<T>>().held;
        set => Session.Current.Get<Published<T>>().held = value;
    }
}
